/*
 * Checks how InputActionSource turns key changes into action phases and events. The constructor
 * binds a button and a value action and writes each event into seen, so tests can compare the full
 * order of what was reported. Most tests feed keys straight in; one sends them through the world's
 * scripted input and another loads the actions from the game's settings file.
 */
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Input;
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
        source.AddAction("Steer", InputActionKind.Value, new InputBinding("LeftArrow", -1), new InputBinding("RightArrow", 1));
        // Formatted with the invariant culture so that 0.5 reads the same on any machine.
        source.ActionTriggered += c => seen.Add(FormattableString.Invariant($"{c.Action.Name} {c.Phase} {c.Value}"));
        source.ControlsChanged += s => seen.Add($"controls {s.Name}");
        source.DeviceLost += s => seen.Add($"lost {s.Name}");
        source.DeviceRegained += s => seen.Add($"regained {s.Name}");
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void AButtonStartsAndPerformsOnThePressAndCancelsWhenTheLastKeyIsUp()
    {
        // Lower case on purpose: key names match their bindings whatever the case.
        source.Feed("space", true);
        source.Feed("Space", true);   // a repeat changes nothing
        source.Feed("W", true);
        // W still holds the action, so letting go of Space must not cancel it.
        source.Feed("Space", false);
        Assert.Equal(InputActionPhase.Performed, source.FindAction("Jump")!.Phase);
        source.Feed("W", false);

        Assert.Equal(["Jump Started 1", "Jump Performed 1", "Jump Canceled 0"], seen);
        Assert.Equal(InputActionPhase.Waiting, source.FindAction("Jump")!.Phase);
    }

    [Fact]
    public void AValueActionFollowsTheSumOfItsHeldKeys()
    {
        source.Feed("LeftArrow", true);
        source.Feed("RightArrow", true);   // -1 + 1: back to nothing
        // With the left key up the sum goes from 0 to 1, so the action starts afresh although the
        // right key was pressed earlier.
        source.Feed("LeftArrow", false);
        source.Feed("RightArrow", false);
        source.Feed("Unbound", true);

        Assert.Equal(["Steer Started -1", "Steer Performed -1", "Steer Canceled 0", "Steer Started 1", "Steer Performed 1", "Steer Canceled 0"], seen);
    }

    [Fact]
    public void TheHostsKeysReachEnabledSourcesInTheInputStage()
    {
        var other = world.Create<InputActionSource>("Other");
        other.AddAction("Jump", InputActionKind.Button, new InputBinding("Space"));
        other.Enabled = false;
        var frames = new List<int>();
        source.ActionTriggered += _ => frames.Add(world.Time.FrameCount);

        // Down in the first step and up in the third, hence the three steps below.
        world.ScriptedInput().KeyDown(Key.Space).Wait(2).KeyUp(Key.Space);
        world.Step(3);

        Assert.Equal(["Jump Started 1", "Jump Performed 1", "Jump Canceled 0"], seen);
        Assert.Equal([frames[0], frames[0], frames[0] + 2], frames);   // press in the first frame, release two later
        Assert.Equal(InputActionPhase.Waiting, other.FindAction("Jump")!.Phase);
    }

    [Fact]
    public void DisablingOrLosingTheDeviceCancelsWhatIsHeld()
    {
        source.Feed("Space", true);
        // What is held is cancelled before the loss is reported, so listeners see the cancel
        // first.
        source.NotifyDeviceLost();
        source.Feed("RightArrow", true);   // ignored without a device
        source.NotifyDeviceRegained();
        // The press made without a device was not remembered, so the key has to be fed again.
        source.Feed("RightArrow", true);
        source.Enabled = false;

        Assert.Equal(["Jump Started 1", "Jump Performed 1", "Jump Canceled 0", "lost Input", "regained Input", "Steer Started 1", "Steer Performed 1", "Steer Canceled 0"], seen);
    }

    [Fact]
    public void RebindingNotifiesAndPollingModeStaysQuiet()
    {
        // Replaces the old bindings rather than adding to them: Space no longer does anything
        // afterwards.
        source.SetBindings("Jump", new InputBinding("J"));
        source.Feed("Space", true);
        // Silences the events while the phase and value go on being updated for code that reads
        // them.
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
        // An unknown action name gives false and no event, rather than an exception.
        Assert.False(source.Trigger("Missing", InputActionPhase.Started));

        Assert.Equal(["Jump Started 0.5", "Jump Performed 0.5", "Jump Canceled 0"], seen);
    }

    [Fact]
    public void TheGamesActionAssetDeclaresItsActions()
    {
        // The root must be set before loading, since the settings path is relative to it.
        world.GetSystem<AssetDatabase>().Root = AssetDatabase.FindAssetsRoot()!;
        var map = world.GetSystem<AssetDatabase>().LoadSettings<InputActionMap>("input/actions.json");
        InputActionSource? fromAsset = null;
        using (world.BeginBuild())
        {
            fromAsset = new SceneObject("Game input").AddComponent<InputActionSource>();
            // The map is assigned inside the build scope, and the actions are read after that
            // scope has closed.
            fromAsset.actionMap = map;
        }

        Assert.Equal(["NextLevel", "RetryLevel", "Confirm", "Pause", "Mute", "VolumeUp", "VolumeDown", "Steer"], fromAsset.Actions.Select(a => a.Name));
        Assert.Equal("N", fromAsset.FindAction("NextLevel")!.Bindings[0].Key);
        var steer = fromAsset.FindAction("Steer")!;
        Assert.Equal(InputActionKind.Value, steer.Kind);
        // Two keys push each way, so opposite keys held together add up to zero.
        Assert.Equal([("UpArrow", 1f), ("W", 1f), ("DownArrow", -1f), ("S", -1f)], steer.Bindings.Select(b => (b.Key, b.Value)));
    }
}
