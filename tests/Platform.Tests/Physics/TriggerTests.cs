/*
 * Checks which contact events reach which objects, and in which fixed step. Box puts a recorder on
 * the object it creates; a test then moves, disables, destroys or reconfigures colliders, runs
 * steps and compares the logs. A new overlap gives an enter, a continued one a stay in each later
 * step, and a lost one a single exit. Take empties a log, so a check sees only the events since
 * the previous Take.
 */
using System.Numerics;
using Quorvale.Platform.Physics;

namespace Quorvale.Platform.Tests.Physics;

using Physics = Quorvale.Platform.Physics.Physics;

public sealed class TriggerTests : PhysicsFixture
{
    [Fact]
    public void EnterStayAndExitArriveInTheirStepsOnBothSides()
    {
        var gate = Box("gate", Vector3.Zero, trigger: true);
        var cube = Box("cube", new Vector3(0, 0, -3));
        var gateLog = RecorderOf(gate);
        var cubeLog = RecorderOf(cube);

        FixedStep();
        Assert.Empty(gateLog.Take());

        // Overlaps the gate by half a unit. The step that finds the overlap reports only the
        // enter; stays begin with the next.
        cube.Transform.Position = new Vector3(0, 0, -0.5f);
        FixedStep();
        Assert.Equal(["trigger-enter:cube"], gateLog.Take());
        Assert.Equal(["trigger-enter:gate"], cubeLog.Take());

        FixedStep(2);
        Assert.Equal(["trigger-stay:cube", "trigger-stay:cube"], gateLog.Take());
        Assert.Equal(["trigger-stay:gate", "trigger-stay:gate"], cubeLog.Take());

        cube.Transform.Position = new Vector3(0, 0, 2);
        FixedStep();
        Assert.Equal(["trigger-exit:cube"], gateLog.Take());
        Assert.Equal(["trigger-exit:gate"], cubeLog.Take());

        FixedStep();
        Assert.Empty(gateLog.Take());
    }

    [Fact]
    public void FacesThatOnlyTouchAreNoContact()
    {
        var a = Box("a", Vector3.Zero, trigger: true);
        Box("b", new Vector3(1, 0, 0));   // shares the face x = 0.5
        FixedStep();
        Assert.Empty(RecorderOf(a).Take());
    }

    /// <summary>
    /// The ways differ in when the collider vanishes: at the end of the frame, before the next
    /// step, or in the middle of one. The gate must get exactly one exit in each case.
    /// </summary>
    public enum Ending { Destroy, DestroyImmediate, DisableCollider, DeactivateObject, DestroyColliderOnly, DestroyedFromStayHook }

    [Theory]
    [InlineData(Ending.Destroy)]
    [InlineData(Ending.DestroyImmediate)]
    [InlineData(Ending.DisableCollider)]
    [InlineData(Ending.DeactivateObject)]
    [InlineData(Ending.DestroyColliderOnly)]
    [InlineData(Ending.DestroyedFromStayHook)]
    public void ContactEndedByTheColliderGoingAwayGetsOneExit(Ending ending)
    {
        var gate = Box("gate", Vector3.Zero, trigger: true);
        var cube = Box("cube", new Vector3(0.2f, 0, 0));
        var gateLog = RecorderOf(gate);
        var cubeLog = RecorderOf(cube);
        FixedStep();
        Assert.Equal(["trigger-enter:cube"], gateLog.Take());
        cubeLog.Take();

        switch (ending)
        {
            case Ending.Destroy: EngineObject.Destroy(cube.SceneObject); break;
            case Ending.DestroyImmediate: EngineObject.DestroyImmediate(cube.SceneObject); break;
            case Ending.DisableCollider: cube.Enabled = false; break;
            case Ending.DeactivateObject: cube.SceneObject.SetActive(false); break;
            case Ending.DestroyColliderOnly: EngineObject.Destroy(cube); break;
            case Ending.DestroyedFromStayHook:
                gateLog.onTriggerStay = (_, other) => EngineObject.DestroyImmediate(other.SceneObject);
                // The gate hears its stay first and destroys the cube from within it, so the cube
                // gets neither its own stay nor the exit; the empty cubeLog at the end covers
                // both.
                FixedStep();
                Assert.Equal(["trigger-stay:cube"], gateLog.Take());
                break;
        }
        if (ending is Ending.Destroy or Ending.DestroyColliderOnly)
        {
            // Destruction waits for the end of the frame, so the next step still sees the cube.
            FixedStep();
            Assert.Equal(["trigger-stay:cube"], gateLog.Take());
            cubeLog.Take();
        }
        FixedStep();
        Assert.Equal(["trigger-exit:cube"], gateLog.Take());
        FixedStep(3);
        Assert.Empty(gateLog.Take());

        // The cube's other behaviours hear the exit while they are still enabled and alive.
        var cubeSideHearsExit = ending is Ending.DisableCollider or Ending.DestroyColliderOnly;
        Assert.Equal(cubeSideHearsExit ? ["trigger-exit:gate"] : [], cubeLog.Take());
    }

    [Fact]
    public void ReenabledColliderEntersAgain()
    {
        var gate = Box("gate", Vector3.Zero, trigger: true);
        var cube = Box("cube", new Vector3(0.2f, 0, 0));
        FixedStep();
        cube.Enabled = false;
        FixedStep();
        cube.Enabled = true;
        FixedStep();
        // The log is first fetched here yet holds all three events, since Box had already put the
        // recorder on the gate.
        Assert.Equal(["trigger-enter:cube", "trigger-exit:cube", "trigger-enter:cube"], RecorderOf(gate).Take());
    }

    public enum BodyKind { None, Kinematic, Dynamic }

    /// <summary>
    /// A solid pair makes contact only if at least one side is dynamic; a pair with a trigger meets
    /// even with no body at all. In the rows b's body comes before a's, and the log read is b's.
    /// </summary>
    [Theory]
    [InlineData(false, BodyKind.None, BodyKind.None, "")]
    [InlineData(false, BodyKind.Kinematic, BodyKind.None, "")]
    [InlineData(false, BodyKind.Kinematic, BodyKind.Kinematic, "")]
    [InlineData(false, BodyKind.Dynamic, BodyKind.None, "collision-enter:a")]
    [InlineData(false, BodyKind.Dynamic, BodyKind.Kinematic, "collision-enter:a")]
    [InlineData(true, BodyKind.None, BodyKind.None, "trigger-enter:a")]
    [InlineData(true, BodyKind.Kinematic, BodyKind.None, "trigger-enter:a")]
    [InlineData(true, BodyKind.Dynamic, BodyKind.None, "trigger-enter:a")]
    public void KindOfContactDependsOnTriggersAndBodies(bool aIsTrigger, BodyKind bBody, BodyKind aBody, string expected)
    {
        var a = Box("a", Vector3.Zero, trigger: aIsTrigger);
        var b = Box("b", new Vector3(0.5f, 0, 0));
        AddBody(a, aBody);
        AddBody(b, bBody);
        FixedStep();
        Assert.Equal(expected == "" ? [] : [expected], RecorderOf(b).Take());
    }

    /// <summary>
    /// None leaves the collider without a body, hence static. Gravity is off so that a dynamic body
    /// stays where the test put it.
    /// </summary>
    private static void AddBody(Collider c, BodyKind kind)
    {
        if (kind == BodyKind.None) return;
        var body = c.SceneObject.AddComponent<Rigidbody>();
        body.isKinematic = kind == BodyKind.Kinematic;
        body.useGravity = false;
    }

    [Fact]
    public void IgnoredLayersNeverMeet()
    {
        var wall = Box("wall", Vector3.Zero, trigger: true, layer: 9);
        Box("player", new Vector3(0.2f, 0, 0), layer: 10);
        // The order of the two layers does not matter: the rule is set as (10, 9) but read and
        // lifted as (9, 10).
        Physics.IgnoreLayerCollision(10, 9);
        Assert.True(Physics.GetIgnoreLayerCollision(9, 10));
        FixedStep();
        Assert.Empty(RecorderOf(wall).Take());

        Physics.IgnoreLayerCollision(9, 10, false);
        // The boxes overlapped all along, but the first step under the new rule reports an enter,
        // not a stay.
        FixedStep();
        Assert.Equal(["trigger-enter:player"], RecorderOf(wall).Take());
    }

    [Fact]
    public void ChildColliderOfABodyAlsoNotifiesTheBodysObject()
    {
        var character = new SceneObject("character");
        var characterLog = character.AddComponent<ContactRecorder>();
        // The cube gets no body of its own and belongs to this one through its parent. Being
        // kinematic keeps the character from falling.
        character.AddComponent<Rigidbody>().isKinematic = true;
        var cube = Box("cube", new Vector3(0, 0.5f, 0));
        cube.Transform.SetParent(character.Transform);
        var ownCollider = character.AddComponent<BoxCollider>();   // same body as the cube: they never meet
        ownCollider.size = new Vector3(1, 2, 1);
        // Spans z −0.1 to 0.9, so it cuts into both the character's own box and the cube. These
        // two contacts make three notices: two on the character and one on the cube itself.
        Box("wall", new Vector3(0, 0.5f, 0.4f), trigger: true, layer: 9);

        FixedStep();
        Assert.Equal(["trigger-enter:wall", "trigger-enter:wall"], characterLog.Take());   // once for its own collider, once for the cube's
        Assert.Equal(["trigger-enter:wall"], RecorderOf(cube).Take());
    }

    [Fact]
    public void PairsAreReportedInCreationOrderOfTheColliders()
    {
        var mover = Box("mover", new Vector3(0, 0, -10));
        // Created in an order that differs from their order along every axis.
        Box("t1", new Vector3(0.3f, 0, 0), trigger: true);
        Box("t2", new Vector3(-0.3f, 0.1f, 0), trigger: true);
        Box("t3", new Vector3(0, -0.2f, 0.1f), trigger: true);
        var log = RecorderOf(mover);
        // With the mover still far off, nothing meets here; all three contacts then begin in one
        // step, where their order can be compared. Sorted by x it would be t2, t3, t1, and by y
        // t3, t1, t2.
        FixedStep();
        mover.Transform.Position = Vector3.Zero;
        FixedStep();
        Assert.Equal(["trigger-enter:t1", "trigger-enter:t2", "trigger-enter:t3"], log.Take());
    }

    [Fact]
    public void RebuiltTriggerWidthTakesEffectInTheNextStep()
    {
        var gate = Box("gate", Vector3.Zero, new Vector3(1, 3, 1), trigger: true);
        Box("side", new Vector3(1.2f, 0, 0));
        FixedStep();
        Assert.Empty(RecorderOf(gate).Take());
        // The gate's side goes from x = 0.5 to 1.5, past the other box's face at 0.7, though
        // neither object has moved.
        gate.size = new Vector3(3, 3, 1);   // a wall for two cubes side by side
        FixedStep();
        Assert.Equal(["trigger-enter:side"], RecorderOf(gate).Take());
    }
}
