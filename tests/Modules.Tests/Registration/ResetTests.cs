/*
 * Checks how resetable elements register with a ResetableManager and what a reset pass does to
 * them. An element looks for its manager when it is created, so the constructor of ResetTests
 * lists the manager in a scene before a test makes its first element. Listeners write to the
 * shared Journal, which shows who was reset and in what order. The second group of tests builds
 * incomplete or partly destroyed scenes and compares the whole log, so one message too many also
 * fails.
 */
using System.Numerics;
using System.Reflection;
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Logging;

namespace Quorvale.Modules.Tests.Registration;

public sealed class ResetTests : ModulesTest
{
    private readonly ResetableManager resets;

    public ResetTests()
    {
        resets = World.Create<ResetableManager>("Resets");
        Scene(resets);
    }

    private Resetable Element(string name)
    {
        var element = World.Create<Resetable>(name);
        element.onReset += e => Journal.Add($"reset {e.Name}");
        return element;
    }

    [Fact]
    public void ElementsRegisterWhenCreatedAndAPassWithNoneDoesNothing()
    {
        resets.ResetAll();
        Assert.Equal(0, resets.RegisteredCount);

        var element = Element("A");
        // Disabling does not unregister: the element is still known to the manager and still gets
        // its reset.
        element.Enabled = false;
        Assert.True(resets.IsRegistered(element));
        resets.ResetAll();

        Assert.Equal(["reset A"], Journal.Entries);
    }

    [Fact]
    public void CodeListenersRunBeforeTheSceneEventCalls()
    {
        var element = Element("A");
        // ResetListener journals the name of its own object, hence "Listener" and not "A" in the
        // expected entry.
        element.onResetEvent.AddCall(World.Create<ResetListener>("Listener"), nameof(ResetListener.Heard));

        resets.ResetAll();

        Assert.Equal(["reset A", "scene event Listener"], Journal.Entries);
    }

    [Fact]
    public void APassWorksOnASnapshot()
    {
        // Each of A and B destroys the other during the first pass, and A creates C: whatever the order,
        // both are reset in that pass and C is not.
        var a = Element("A");
        var b = Element("B");
        var firstPass = true;
        a.onReset += _ =>
        {
            if (!firstPass) return;
            // Destroy is deferred to the next step, so b still exists for the rest of this pass
            // and can be reset whether it comes before or after a.
            EngineObject.Destroy(b.SceneObject);
            // Registers a new element in the middle of the pass. A pass over the live collection
            // would meet the change; one over a snapshot leaves C for the next pass.
            Element("C");
        };
        b.onReset += _ =>
        {
            if (firstPass) EngineObject.Destroy(a.SceneObject);
        };

        resets.ResetAll();
        firstPass = false;
        // Sorted before comparing, because the order in which elements are reset is not part of
        // what is promised here.
        Assert.Equal(["reset A", "reset B"], Journal.Entries.Order());

        World.Step();   // the destructions take effect
        Journal.Entries.Clear();
        resets.ResetAll();
        Assert.Equal(["reset C"], Journal.Entries);
    }

    [Fact]
    public void ADestroyedElementIsNoLongerReset()
    {
        var gone = Element("Gone");
        Element("Kept");
        // Immediate destruction unregisters the element before the pass starts, with no step
        // needed, so one registration remains.
        World.DestroyImmediate(gone.SceneObject);

        resets.ResetAll();

        Assert.Equal(["reset Kept"], Journal.Entries);
        Assert.Equal(1, resets.RegisteredCount);
    }

    [Fact]
    public void ATransformElementReturnsToItsCreationPoseBeforeItsListenersRun()
    {
        var start = new Vector3(1, 2, 3);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var obj = new SceneObject("Crate");
        // The pose must be set before the component is added, since the element records its
        // initial pose at its creation.
        obj.Transform.SetPositionAndRotation(start, turn);
        obj.Transform.LocalScale = new Vector3(2, 2, 2);
        var element = obj.AddComponent<TransformResetable>();
        element.onReset += e => Journal.Add($"heard at {e.Transform.Position}");

        obj.Transform.SetPositionAndRotation(new Vector3(9, 9, 9), Quaternion.Identity);
        // A reset restores position and rotation but not scale. The scale was 2 at creation and is
        // still 1 after the pass, as the last assertion expects.
        obj.Transform.LocalScale = Vector3.One;
        resets.ResetAll();

        Assert.Equal(start, element.InitialPosition);
        // The listener noted the position it saw, so this entry proves that the pose was back
        // before the event was raised.
        Assert.Equal([$"heard at {start}"], Journal.Entries);
        // The dot product of two unit quaternions is 1 for equal rotations, and the margin absorbs
        // float error. Had the rotation stayed at identity, the result would be cos(0.5), about
        // 0.88.
        Assert.True(Quaternion.Dot(turn, obj.Transform.Rotation) > 0.9999f);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }
}

/// <summary>What an element does in a scene that lacks what registration needs.</summary>
/// <summary>An element declared for the reset manager without being a resetable.</summary>
public class MisdeclaredElement : Registerable<Resetable, ResetableManager>
{
}

public sealed class RegistrationWithoutItsManagerTests : ModulesTest
{
    [Fact]
    public void AnElementThatIsNotOfItsDeclaredTypeIsRefusedWithAnError()
    {
        var resets = World.Create<ResetableManager>("Resets");
        Scene(resets);

        var element = World.Create<MisdeclaredElement>("Element");

        // The refusal comes from creation itself; the entry carries the element as its context
        // object.
        Assert.Equal([new LogEntry(LogLevel.Error, "MisdeclaredElement on 'Element' is not a Resetable, so it cannot register with a ResetableManager.", element)], World.Log);
    }

    [Fact]
    public void ResetElementsDeclareTheirManagerAndSubclassesInheritIt()
    {
        // With inherit: true the lookup also searches the base classes, so a subclass need not
        // repeat the attribute.
        var marker = typeof(TransformResetable).GetCustomAttribute<RequireManagerAttribute>(inherit: true)!;
        Assert.Equal([typeof(ResetableManager)], marker.RequiredTypes);
    }

    [Theory]
    [InlineData("no instance", "Resetable on 'Element' could not register with a ResetableManager: there is no GameInstance.")]
    [InlineData("no game flow", "Resetable on 'Element' could not register with a ResetableManager: no GameflowManager is registered with the GameInstance.")]
    [InlineData("no manager", "Resetable on 'Element' could not register: the GameflowManager 'Flow' lists no ResetableManager. Add one to its managers.")]
    public void TheElementStaysUnregisteredWithOneErrorNamingWhatIsMissing(string setup, string message)
    {
        // Each case stops the lookup one stage later: nothing at all for "no instance", an
        // instance without a flow, then a flow that lists only a LevelManager.
        switch (setup)
        {
            case "no game flow": World.Create<GameInstance>("Game"); break;
            case "no manager": Scene(World.Create<LevelManager>()); break;
        }

        var element = World.Create<Resetable>("Element");
        // An element that failed to register must not complain again when it goes, so the log
        // still holds the single error from its creation.
        World.DestroyImmediate(element.SceneObject);

        Assert.Equal([new LogEntry(LogLevel.Error, message, element)], World.Log);
    }

    [Fact]
    public void DestructionAfterTheGameFlowIsGoneUnregistersNothingSilently()
    {
        var resets = World.Create<ResetableManager>("Resets");
        var flow = Scene(resets);
        var element = World.Create<Resetable>("Element");

        // The manager itself stays alive, but elements reach it through the game flow. With the
        // flow gone, the destroyed element cannot unregister, so its entry remains and nothing is
        // logged.
        World.DestroyImmediate(flow.SceneObject);
        World.DestroyImmediate(element.SceneObject);

        Assert.True(resets.IsRegistered(element));
        Assert.Empty(World.Log);
    }
}
