using System.Numerics;
using Quorvale.Platform.Physics;

namespace Quorvale.Platform.Tests.Physics;

using Physics = Quorvale.Platform.Physics.Physics;

/// <summary>
/// A touching pair of two colliders that did not change since the last step keeps its result without a new
/// test; whatever changes the box of either side or what decides whether they meet tests it again.
/// </summary>
public sealed class StillPairTests : PhysicsFixture
{
    public enum Change { Move, Rotate, Resize, Recentre, MoveParent, Layer, IgnoreLayers, TriggerOff, SameBody }

    [Theory]
    [InlineData(Change.Move)]
    [InlineData(Change.Rotate)]
    [InlineData(Change.Resize)]
    [InlineData(Change.Recentre)]
    [InlineData(Change.MoveParent)]
    [InlineData(Change.Layer)]
    [InlineData(Change.IgnoreLayers)]
    [InlineData(Change.TriggerOff)]
    [InlineData(Change.SameBody)]
    public void AChangeOfEitherSideEndsAStillContact(Change change)
    {
        Physics.IgnoreLayerCollision(0, 5);
        var holder = new SceneObject("holder");
        // A thin bar reaching into the top of the gate from the side: turned a quarter about z it stands clear of it.
        var bar = Box("bar", new Vector3(1.4f, 1.2f, 0), new Vector3(3f, 0.2f, 0.2f));
        bar.Transform.SetParent(holder.Transform);
        var gate = Box("gate", Vector3.Zero, new Vector3(1, 2.6f, 1), trigger: true);
        var log = RecorderOf(gate);
        FixedStep(3);
        Assert.Equal(["trigger-enter:bar", "trigger-stay:bar", "trigger-stay:bar"], log.Take());

        switch (change)
        {
            case Change.Move: bar.Transform.Position = new Vector3(0, 3, 0); break;
            case Change.Rotate: bar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); break;
            case Change.Resize: bar.size = new Vector3(0.2f, 0.2f, 0.2f); break;
            case Change.Recentre: bar.center = new Vector3(0, 2, 0); break;
            case Change.MoveParent: holder.Transform.Position = new Vector3(0, 0, 4); break;
            case Change.Layer: bar.SceneObject.Layer = 5; break;
            case Change.IgnoreLayers: Physics.IgnoreLayerCollision(0, 0); break;
            case Change.TriggerOff: gate.isTrigger = false; break;
            case Change.SameBody:
                // Under one body the two never meet.
                holder.AddComponent<Rigidbody>().isKinematic = true;
                gate.Transform.SetParent(holder.Transform);
                break;
        }
        FixedStep();
        Assert.Equal(["trigger-exit:bar"], log.Take());
        FixedStep();
        Assert.Empty(log.Take());
    }

    [Fact]
    public void AStillPairStartsWhenItsRulesChange()
    {
        var wall = Box("wall", Vector3.Zero);
        var post = Box("post", new Vector3(0.4f, 0, 0));
        var log = RecorderOf(wall);
        Physics.IgnoreLayerCollision(0, 3);
        post.SceneObject.Layer = 3;
        FixedStep(2);
        Assert.Empty(log.Take());   // two static solids never meet

        post.isTrigger = true;
        FixedStep();
        Assert.Empty(log.Take());   // but their layers ignore each other

        Physics.IgnoreLayerCollision(0, 3, ignore: false);
        FixedStep(2);
        Assert.Equal(["trigger-enter:post", "trigger-stay:post"], log.Take());

        // A body that turns dynamic makes a solid pair a collision, though neither box moved.
        post.isTrigger = false;
        var body = post.SceneObject.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        FixedStep(2);
        Assert.Equal(["trigger-exit:post"], log.Take());
        body.isKinematic = false;
        FixedStep();
        Assert.Equal(["collision-enter:post"], log.Take());
    }

    [Fact]
    public void AColliderMovedWhileSwitchedOffIsSeenWhereItIsWhenBack()
    {
        var gate = Box("gate", Vector3.Zero, trigger: true);
        var cube = Box("cube", new Vector3(0.2f, 0, 0));
        var log = RecorderOf(gate);
        FixedStep(2);
        cube.Enabled = false;
        cube.Transform.Position = new Vector3(5, 0, 0);
        cube.Enabled = true;
        FixedStep();
        Assert.Equal(["trigger-enter:cube", "trigger-stay:cube", "trigger-exit:cube"], log.Take());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void EveryColliderOfAnObjectSeesItMoveWhicheverOfThemWasSwitchedOff(int switchedOff)
    {
        var gate = Box("gate", Vector3.Zero, trigger: true);
        var log = RecorderOf(gate);
        var cube = new SceneObject("cube");
        cube.Transform.Position = new Vector3(0.2f, 0, 0);
        BoxCollider[] boxes = [cube.AddComponent<BoxCollider>(), cube.AddComponent<BoxCollider>(), cube.AddComponent<BoxCollider>()];
        FixedStep(2);
        log.Take();

        boxes[switchedOff].Enabled = false;
        FixedStep();
        Assert.Equal(["trigger-exit:cube", "trigger-stay:cube", "trigger-stay:cube"], log.Take().Order());
        cube.Transform.Position = new Vector3(5, 0, 0);
        FixedStep();
        Assert.Equal(["trigger-exit:cube", "trigger-exit:cube"], log.Take());

        boxes[switchedOff].Enabled = true;
        cube.Transform.Position = new Vector3(0.2f, 0, 0);
        FixedStep();
        Assert.Equal(["trigger-enter:cube", "trigger-enter:cube", "trigger-enter:cube"], log.Take());
    }

    [Fact]
    public void AStayHookAddedToAQuietContactHearsTheNextStays()
    {
        var gate = new SceneObject("gate");
        gate.AddComponent<BoxCollider>().isTrigger = true;
        var cube = new SceneObject("cube");
        cube.Transform.Position = new Vector3(0.2f, 0, 0);
        cube.AddComponent<BoxCollider>();
        FixedStep(3);   // stays to nobody on either side
        var log = gate.AddComponent<ContactRecorder>();
        FixedStep(2);
        Assert.Equal(["trigger-stay:cube", "trigger-stay:cube"], log.Take());
    }

    [Fact]
    public void AQueryBetweenStepsLeavesTheWaySinceTheLastStepToTheSweep()
    {
        var finish = Box("finish", new Vector3(0, 0, 5), new Vector3(9, 4, 0.2f), trigger: true);
        var runner = Box("runner", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        FixedStep();

        // From before the line to beyond it in one step, with a query in between that sees the box where it is.
        runner.Transform.Position = new Vector3(0, 0, 10);
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, 20), -Vector3.UnitZ), out var hit) && hit.Collider == runner);
        FixedStep(2);
        Assert.Equal(["trigger-enter:runner", "trigger-exit:runner"], RecorderOf(finish).Take());
    }
}
