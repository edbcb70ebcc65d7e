/*
 * Checks which methods of a controller, camera controller or UI manager an input source calls for
 * an action, and when. The handler classes write each call as text to a list, and the tests
 * compare that whole list, so a missing, repeated or reordered call fails. Most tests create a
 * source with Source, attach it through Controller while the scene is built, then feed a key or
 * trigger one phase directly. The remaining tests cover how controllers look up their character
 * and camera.
 */
using Quorvale.Platform;
using Quorvale.Platform.Cameras;
using Quorvale.Platform.Input.Actions;
using Quorvale.Platform.Logging;

namespace Quorvale.Framework.Tests.Controllers;

/// <summary>
/// Base half of the handler shapes: its methods show which inherited handlers a derived controller
/// still receives. A protected one is called, a private one is not.
/// </summary>
public class HandlerBase : PlayerController
{
    /// <summary>
    /// One list shared by base and derived handlers, so it keeps the order of calls across both
    /// classes.
    /// </summary>
    public readonly List<string> calls = [];

    private void OnBasePrivate(InputActionContext context) => calls.Add($"BasePrivate {context.Phase}");

    protected void OnBaseProtected(InputActionContext context) => calls.Add($"BaseProtected {context.Phase}");

    /// <summary>
    /// Writes a different text from the override, so the list shows which body ran.
    /// </summary>
    protected virtual void OnOverridden(InputActionContext context) => calls.Add("base Overridden");
}

/// <summary>Handlers of every shape; only those taking exactly one context qualify.</summary>
public class HandlerController : HandlerBase
{
    /// <summary>
    /// Private, yet called, because it is declared on the controller's own class. The value is
    /// recorded too: 1 for a started or performed press, 0 for a canceled one.
    /// </summary>
    private void OnJump(InputActionContext context) => calls.Add($"Jump {context.Phase} {context.Value}");

    public void OnNoParameters() => calls.Add("NoParameters");

    public void OnWrongType(int value) => calls.Add("WrongType");

    /// <summary>
    /// A context could be passed as an object, but the parameter type has to be the context itself,
    /// so this is not called.
    /// </summary>
    public void OnObjectParameter(object value) => calls.Add("ObjectParameter");

    public void OnTwoParameters(InputActionContext context, int extra) => calls.Add("TwoParameters");

    /// <summary>
    /// A return value does not disqualify a handler; the theory below expects this one to be
    /// called.
    /// </summary>
    public int OnReturnsValue(InputActionContext context)
    {
        calls.Add("ReturnsValue");
        return 1;
    }

    protected override void OnOverridden(InputActionContext context) => calls.Add("derived Overridden");

    public void OnThrows(InputActionContext context) => throw new InvalidOperationException("handler failed");

    /// <summary>
    /// Runs when the bindings of the current source change: SetBindings on the second source below
    /// records "controls Second".
    /// </summary>
    protected override void OnControlsChanged(InputActionSource source) => calls.Add($"controls {source.Name}");

    protected override void OnDeviceLost(InputActionSource source) => calls.Add($"lost {source.Name}");

    protected override void OnDeviceRegained(InputActionSource source) => calls.Add($"regained {source.Name}");
}

/// <summary>A controller that runs the pause itself, so it acts while the game is paused.</summary>
public class PauseMenuHandlerController : HandlerController
{
    protected override bool ActsWhilePaused => true;
}

/// <summary>A camera controller with a handler of its own.</summary>
public class HandlerCameraController : CameraController
{
    private void OnJump(InputActionContext context) => Journal.Add($"{Name} Jump {context.Phase}");
}

/// <summary>A UI manager with a handler of its own.</summary>
public class HandlerUIManager : UIManager
{
    private void OnJump(InputActionContext context) => Journal.Add($"{Name} Jump {context.Phase}");
}

public sealed class ControllerTests : FrameworkTest
{
    /// <summary>
    /// "Jump" and "jump" are two separate actions, which shows that handler names are matched by
    /// case. "Unhandled" has no method at all.
    /// </summary>
    private static readonly string[] ActionNames =
        ["Jump", "jump", "NoParameters", "WrongType", "ObjectParameter", "TwoParameters", "ReturnsValue", "BasePrivate", "BaseProtected", "Overridden", "Throws", "Unhandled"];

    private InputActionSource Source(string name)
    {
        var source = World.Create<InputActionSource>(name);
        // Only "Jump" is bound to Space; every other action uses its own name as its key, so
        // feeding Space drives "Jump" alone.
        foreach (var action in ActionNames) source.AddAction(action, InputActionKind.Button, new InputBinding(action == "Jump" ? "Space" : action));
        return source;
    }

    private HandlerController Controller(InputActionSource? source)
    {
        HandlerController? controller = null;
        // The field is set inside Build, as scene data would set it, rather than through the
        // InputSource property that other tests write.
        Build(() =>
        {
            controller = Add<HandlerController>(new SceneObject("Player"));
            controller.inputSource = source;
        });
        return controller!;
    }

    [Fact]
    public void EveryPhaseOfAnActionReachesItsHandler()
    {
        var source = Source("Input");
        var controller = Controller(source);

        source.Feed("Space", true);
        source.Feed("Space", false);

        // One press gives both Started and Performed, and the release gives Canceled with the
        // value 0.
        Assert.Equal(["Jump Started 1", "Jump Performed 1", "Jump Canceled 0"], controller.calls);
    }

    [Theory]
    [InlineData("NoParameters", null)]
    [InlineData("WrongType", null)]
    [InlineData("ObjectParameter", null)]
    [InlineData("TwoParameters", null)]
    [InlineData("BasePrivate", null)]
    [InlineData("jump", null)]
    [InlineData("Unhandled", null)]
    [InlineData("ReturnsValue", "ReturnsValue")]
    [InlineData("BaseProtected", "BaseProtected Started")]
    [InlineData("Overridden", "derived Overridden")]
    public void OnlyAMethodNamedOnActionTakingOneContextIsAHandler(string action, string? expectedCall)
    {
        var source = Source("Input");
        var controller = Controller(source);

        source.Trigger(action, InputActionPhase.Started);

        // A null expectation means no call. The log must stay empty as well: a method of the wrong
        // shape is passed over without a message.
        Assert.Equal(expectedCall is null ? [] : [expectedCall], controller.calls);
        Assert.Empty(World.Log);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheSourceGoesOn()
    {
        var source = Source("Input");
        var controller = Controller(source);

        // The failing action goes first, so the "Jump" after it proves that the exception neither
        // reached the caller nor ended the subscription.
        source.Trigger("Throws", InputActionPhase.Performed);
        source.Trigger("Jump", InputActionPhase.Performed);

        var error = Assert.Single(World.Errors);
        Assert.Same(controller, error.Context);
        Assert.Contains("handler failed", error.Text, StringComparison.Ordinal);
        Assert.Equal(["Jump Performed 1"], controller.calls);
    }

    [Fact]
    public void WritingTheSourceMovesTheSubscriptionAndRewritingItKeepsOne()
    {
        var first = Source("First");
        var second = Source("Second");
        var controller = Controller(first);

        // Writing the same source again must not subscribe twice; otherwise the next trigger would
        // record "Jump Performed 1" two times.
        controller.InputSource = first;
        first.Trigger("Jump", InputActionPhase.Performed);
        controller.InputSource = second;
        // From here the first source must be silent: its action, device and binding events below
        // add nothing to the list, while the same kinds of event from the second are all recorded.
        first.Trigger("Jump", InputActionPhase.Started);
        first.NotifyDeviceLost();
        first.NotifyDeviceRegained();
        first.SetBindings("Jump", new InputBinding("K"));
        second.Trigger("Jump", InputActionPhase.Canceled);
        second.NotifyDeviceLost();
        second.NotifyDeviceRegained();
        second.SetBindings("Jump", new InputBinding("J"));
        // Writing null ends the subscription, so the Started phase that follows leaves no entry.
        controller.InputSource = null;
        second.Trigger("Jump", InputActionPhase.Started);

        Assert.Null(controller.InputSource);
        Assert.Equal(["Jump Performed 1", "Jump Canceled 0", "lost Second", "regained Second", "controls Second"], controller.calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhileTheGameIsPausedOnlyAControllerThatActsThenHearsActions(bool actsWhilePaused)
    {
        var source = Source("Input");
        HandlerController controller = null!;
        Build(() =>
        {
            controller = actsWhilePaused ? Add<PauseMenuHandlerController>(new SceneObject("Pause menu")) : Add<HandlerController>(new SceneObject("Player"));
            controller.inputSource = source;
        });
        // The pause is taken after the controller is built and subscribed, so it is the delivery
        // of actions that is tested, not the subscription.
        World.Pause.Hold(this);

        source.Trigger("BaseProtected", InputActionPhase.Performed);   // a handler the subclass inherits

        Assert.Equal(actsWhilePaused ? ["BaseProtected Performed"] : [], controller.calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASourceWrittenBeforeCreationIsHeardOnce(bool inactiveUntilLater)
    {
        var source = Source("Input");
        var obj = new SceneObject("Player");
        HandlerController? controller = null;
        Build(() =>
        {
            // In the true case the controller is added and given its source while its object is
            // inactive, and activation comes only after Build. In the false case the later
            // SetActive changes nothing. Both must end with one subscription.
            obj.SetActive(!inactiveUntilLater);
            controller = Add<HandlerController>(obj);
            controller.InputSource = source;
        });
        obj.SetActive(true);

        source.Trigger("Jump", InputActionPhase.Performed);

        Assert.Equal(["Jump Performed 1"], controller!.calls);
    }

    [Fact]
    public void AControllerWithoutASourceHearsNothingUntilOneIsWritten()
    {
        var source = Source("Input");
        var controller = Controller(null);
        // Triggered while no source is attached; the phase is not kept and replayed when the
        // source is written afterwards.
        source.Trigger("Jump", InputActionPhase.Performed);

        controller.InputSource = source;
        source.Trigger("Jump", InputActionPhase.Canceled);

        Assert.Equal(["Jump Canceled 0"], controller.calls);
    }

    [Fact]
    public void ThePlayerControllerViewsItsCharacterByType()
    {
        var controller = Controller(null);
        Assert.Null(controller.GetControlledCharacter<TestCharacter>());
        controller.controlledCharacter = World.Create<TestCharacter>();

        Assert.Same(controller.ControlledCharacter, controller.GetControlledCharacter<TestCharacter>());
        // The lookup accepts a base type of the character, and an unrelated character type below
        // gives null instead of a cast error.
        Assert.Same(controller.ControlledCharacter, controller.GetControlledCharacter<Character>());
        Assert.Null(controller.GetControlledCharacter<OtherCharacter>());
        // The controller's field is not cleared here, yet the lookup must give null once the
        // character's object is destroyed.
        World.DestroyImmediate(controller.controlledCharacter.SceneObject);
        Assert.Null(controller.GetControlledCharacter<TestCharacter>());
    }

    [Fact]
    public void TheCameraControllerFindsTheCameraOnItsOwnObject()
    {
        TestCameraController? with = null;
        Build(() =>
        {
            var obj = new SceneObject("Camera");
            // The controller is added before the camera, so finding it must not depend on the
            // camera being there first.
            with = Add<TestCameraController>(obj);
            Add<Camera>(obj);
        });
        var without = World.Create<TestCameraController>("No camera");

        Assert.Same(with!.GetComponent<Camera>(), with.ControlledCamera);
        Assert.Null(without.ControlledCamera);
    }

    [Fact]
    public void TheCameraControllerAndTheUIManagerHearTheSourceTheirSceneDataGives()
    {
        var source = Source("Input");
        Build(() =>
        {
            Add<HandlerCameraController>(new SceneObject("Camera")).inputSource = source;
            Add<HandlerUIManager>(new SceneObject("UI")).inputSource = source;
        });

        source.Trigger("Jump", InputActionPhase.Performed);

        // Both handlers are private methods of their own classes and write to the shared journal;
        // the exact list also fixes the order, camera before UI, in which they were built.
        Assert.Equal(["Camera Jump Performed", "UI Jump Performed"], Journal.Entries);
    }
}
