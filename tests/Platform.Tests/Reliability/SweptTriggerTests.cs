using System.Numerics;
using Quorvale.Platform.Physics;
using Quorvale.Platform.Splines;
using Quorvale.Platform.Tests.Physics;

namespace Quorvale.Platform.Tests.Reliability;

/// <summary>Moves its object along +z at a speed in every frame, as the spline follower moves the character.</summary>
public sealed class Runs : Behaviour
{
    public float speed;

    protected override void OnUpdate() => Transform.Position += new Vector3(0, 0, speed * Time.DeltaTime);
}

/// <summary>A fast collider meets a thin trigger however far it goes between two steps; a jump does not.</summary>
public sealed class SweptTriggerTests : PhysicsFixture
{
    // The character's box (0.5) against a finish line or gate piece, at 60 frames a second.
    [Theory]
    [InlineData(10f, 1.5f, 20f)]
    [InlineData(120f, 0.5f, 21.1f)]   // between two steps it jumps from before the trigger to beyond it
    [InlineData(120f, 0.5f, 23f)]
    [InlineData(200f, 0.2f, 21.1f)]   // the fastest a character may run, through a trigger thinner than it
    public void AFastColliderEntersAndLeavesAThinTriggerOnce(float speed, float depth, float at)
    {
        var finish = Box("finish", new Vector3(0, 0, at), new Vector3(9, 4, depth), trigger: true);
        var runner = Box("runner", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        runner.SceneObject.AddComponent<Runs>().speed = speed;

        world.RunFor(40.0 / speed);

        Assert.Equal(["trigger-enter:runner", "trigger-exit:runner"], RecorderOf(finish).Take().Where(e => !e.StartsWith("trigger-stay", StringComparison.Ordinal)));
    }

    [Fact]
    public void ACopyPlacedOnThePathJumpsOverWhatLiesBetween()
    {
        var path = new SceneObject("path").AddComponent<SplinePath>();
        path.points = [new(0, 0, 0), new(0, 0, 10)];
        var finish = Box("finish", new Vector3(0, 0, 5), new Vector3(9, 4, 0.5f), trigger: true);
        var runner = Box("runner", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        var follower = runner.SceneObject.AddComponent<SplineFollower>();
        follower.follow = false;
        follower.Attach(path);
        FixedStep();

        follower.Percent = 1f;   // a reset, not a run
        FixedStep(2);
        follower.Percent = 0f;
        FixedStep(2);

        Assert.Empty(RecorderOf(finish).Take());
    }
}
