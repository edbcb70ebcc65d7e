using Quorvale.Platform.Hosting;
using Quorvale.Platform.Input.Actions;
using Quorvale.Platform.Scenes;

namespace Quorvale.Platform.Tests.Input;

public sealed class InputActionSourceTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly InputActionSource source;
    private readonly List<string> seen = [];

    public InputActionSourceTests()
    {
        source = world.Create<InputActionSource>("Input");
        source.AddAction("Jump", InputActionKind.Button, new InputBinding("Space"), new InputBinding("W"));
        source.AddAction("Steer", InputActionKind.Value, new InputBinding("Left", -1), new InputBinding("Right", 1));
        source.ActionTriggered += c => seen.Add($"{c.Action.Name} {c.Phase} {c.Value}");
        source.ControlsChanged += s => seen.Add($"controls {s.Name}");
        source.DeviceLost += s => seen.Add($"lost {s.Name}");
        source.DeviceRegained += s => seen.Add($"regained {s.Name}");
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void AButtonStartsAndPerformsOnThePressAndCancelsWhenTheLastKeyIsUp()
    {
        source.Feed("space", true);
        source.Feed("Space", true);   // a repeat changes nothing
        source.Feed("W", true);
        source.Feed("Space", false);
        Assert.Equal(InputActionPhase.Performed, source.FindAction("Jump")!.Phase);
        source.Feed("W", false);

        Assert.Equal(["Jump Started 1", "Jump Performed 1", "Jump Canceled 0"], seen);
        Assert.Equal(InputActionPhase.Waiting, source.FindAction("Jump")!.Phase);
    }

    [Fact]
    public void AValueActionFollowsTheSumOfItsHeldKeys()
    {
        source.Feed("Left", true);
        source.Feed("Right", true);   // -1 + 1: back to nothing
        source.Feed("Left", false);
        source.Feed("Right", false);
        source.Feed("Unbound", true);

        Assert.Equal(["Steer Started -1", "Steer Performed -1", "Steer Canceled 0", "Steer Started 1", "Steer Performed 1", "Steer Canceled 0"], seen);
    }

    [Fact]
    public void HostKeysReachEnabledSourcesWhenTheNextFrameSamplesInput()
    {
        var other = world.Create<InputActionSource>("Other");
        other.AddAction("Jump", InputActionKind.Button, new InputBinding("Space"));
        other.Enabled = false;

        InputActions.Feed("Space", true);
        Assert.Empty(seen);
        world.Step();

        Assert.Equal(["Jump Started 1", "Jump Performed 1"], seen);
        Assert.Equal(InputActionPhase.Waiting, other.FindAction("Jump")!.Phase);
    }

    [Fact]
    public void DisablingOrLosingTheDeviceCancelsWhatIsHeld()
    {
        source.Feed("Space", true);
        source.NotifyDeviceLost();
        source.Feed("Right", true);   // ignored without a device
        source.NotifyDeviceRegained();
        source.Feed("Right", true);
        source.Enabled = false;

        Assert.Equal(["Jump Started 1", "Jump Performed 1", "Jump Canceled 0", "lost Input", "regained Input", "Steer Started 1", "Steer Performed 1", "Steer Canceled 0"], seen);
    }

    [Fact]
    public void RebindingNotifiesAndPollingModeStaysQuiet()
    {
        source.SetBindings("Jump", new InputBinding("J"));
        source.Feed("Space", true);
        source.notificationMode = InputNotificationMode.PollOnly;
        source.Feed("J", true);

        Assert.Equal(["controls Input"], seen);
        Assert.Equal(InputActionPhase.Performed, source.FindAction("Jump")!.Phase);
        Assert.Equal(1f, source.FindAction("Jump")!.Value);
    }

    [Fact]
    public void ScriptedTriggersNotifyLikeKeys()
    {
        Assert.True(source.Press("Jump", 0.5f));
        Assert.True(source.Release("Jump"));
        Assert.False(source.Trigger("Missing", InputActionPhase.Started));

        Assert.Equal(["Jump Started 0.5", "Jump Performed 0.5", "Jump Canceled 0"], seen);
    }

    [Fact]
    public void TheGamesActionAssetDeclaresItsActions()
    {
        world.GetSystem<AssetDatabase>().Root = AssetDatabase.FindAssetsRoot()!;
        var map = world.GetSystem<AssetDatabase>().LoadSettings<InputActionMap>("input/actions.json");
        InputActionSource? fromAsset = null;
        using (world.BeginBuild())
        {
            fromAsset = new SceneObject("Game input").AddComponent<InputActionSource>();
            fromAsset.actionMap = map;
        }

        Assert.Equal(["NextLevel", "RetryLevel"], fromAsset.Actions.Select(a => a.Name));
        Assert.Equal("N", fromAsset.FindAction("NextLevel")!.Bindings[0].Key);
    }
}
