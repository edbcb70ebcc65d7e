/*
 * Checks what a run does to the stack and its pace: clean gates add cubes and speed, a loss takes
 * the speed back, and launch, stop and reset move the character between standing and running.
 * Tests call these methods directly on a fresh character, without playing a level, and then read
 * its public state and the speed of its path follower. The character keeps its own speed, which
 * the follower copies while it runs, so both are checked. The last tests cover a missing follower,
 * a missing cube template and the position report of each frame.
 */
using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Splines;

namespace Quorvale.Runner.Tests.Character;

public sealed class GrowthAndSpeedTests : GameplayTest
{
    [Fact]
    public void ACleanGateAddsACubeOnTopOfTheColumnUntilTheCap()
    {
        var character = Character();
        World.RunFor(0.5);
        var changes = new List<int>();
        character.onNumberOfCubesChanged += c => changes.Add(c.GetNumberOfCubes);
        // A loss flag left over from earlier must be cleared by the gain.
        character.HasLostCubes = true;

        character.AddCube();

        Assert.Equal([4], changes);
        Assert.False(character.HasLostCubes);
        var added = character.cubes[3];
        // The name carries the new count, not the list index 3, so this stack has no Cube3.
        Assert.Equal("Cube4", added.SceneObject.Name);
        Assert.False(added.SceneObject.GetComponent<PlayerCube>()!.IsFace);
        // It drops in from two units above its place on top of the column (n - g + 1.5 = 2.5).
        Near(new Vector3(-0.5f, 4.5f, 0), added.LocalPosition);
        // Here n is the count before the gain: 3 - 2 + 1.5 = 2.5. The ground row stays at two,
        // although a value of 0.5 maps four cubes to a row of three; x = -0.5 shows that the
        // leading cube has not moved.
        World.RunFor(1.0);
        Near(new Vector3(-0.5f, 2.5f, 0), added.LocalPosition);

        character.AddCube();
        character.AddCube();
        // The third gain meets the cap of five: it adds no cube and raises no event.
        Assert.Equal([4, 5], changes);
        Assert.Equal(5, character.GetNumberOfCubes);
        Assert.True(CubeAt(character, 0).isHappyFace);
    }

    [Fact]
    public void AGainedCubeShowsNoFaceEvenWhenThePoolHandsBackTheOldLeader()
    {
        var character = Character(withPool: true);
        var leader = character.cubes[0].SceneObject;
        character.numberOfCubeAtStart = 1;
        // The rebuilt stack of one takes the first returned cube, and the two gains below take the
        // next two, so the old leader comes out last.
        character.Reset();   // the three cubes go back to the pool, the old leader last

        character.AddCube();
        character.AddCube();

        // This guards the setup: unless the old leader really is the cube handed back, the face
        // checks below would prove nothing about reuse.
        Assert.Same(leader, character.cubes[2].SceneObject);
        Assert.Equal([true, false, false], character.cubes.Select(c => c.SceneObject.GetComponent<PlayerCube>()!.IsFace));
        Assert.False(CubeAt(character, 2).face!.ActiveSelf);
    }

    /// <summary>
    /// Each gate adds a quarter of the way from 10 to 20, which is 2.5. The fifth changes neither
    /// the speed nor the gate count, which stops at 4.
    /// </summary>
    [Theory]
    [InlineData(0, 10f)]
    [InlineData(1, 12.5f)]
    [InlineData(2, 15f)]
    [InlineData(3, 17.5f)]
    [InlineData(4, 20f)]
    [InlineData(5, 20f)]
    public void CleanGatesStepTheSpeedUpToTheMaximum(int gates, float expected)
    {
        var character = Character();

        for (var i = 0; i < gates; i++) character.AddSpeed();

        Assert.Equal(expected, character.speed, 4);
        // The follower's speed is compared only after a gate, since AddSpeed is what passes the
        // new speed on here; no launch has been made.
        if (gates > 0) Assert.Equal(expected, character.Spline!.followSpeed, 4);
        Assert.Equal(Math.Min(gates, 4), character.currentGatePassed);
    }

    [Fact]
    public void ALossReturnsToTheStartSpeedAndClearsTheFlags()
    {
        var character = Character();
        for (var i = 0; i < 5; i++) character.AddSpeed();
        character.HasLostCubes = true;
        character.HasLoseCubesByGate = true;

        // Despite its name, this call takes no cube from the stack, as the count of three below
        // shows. It settles the consequences of a loss: speed, gate count, flags and the leader's
        // unhappy face.
        character.RemoveCube();

        Assert.Equal(10f, character.speed);
        Assert.Equal(10f, character.Spline!.followSpeed);
        Assert.Equal(0, character.currentGatePassed);
        Assert.False(character.HasLostCubes);
        Assert.False(character.HasLoseCubesByGate);
        Assert.Equal(3, character.GetNumberOfCubes);
        Assert.True(CubeAt(character, 0).isUnHappyFace);
        // The climb begins again at its first step, 10 + 2.5, because the gate count was cleared
        // along with the speed.
        character.AddSpeed();
        Assert.Equal(12.5f, character.speed, 4);
    }

    [Fact]
    public void AStepCountBelowOneReachesTheTopSpeedInsteadOfNoSpeed()
    {
        // Zero steps would mean dividing the speed range by zero; one gate must then cover the
        // whole range from 10 to 20.
        var character = Character(c => c.maxGateToPassToGetMaxSpeed = 0);

        character.AddSpeed();

        Assert.Equal(20f, character.speed);
    }

    [Fact]
    public void LaunchStartsAtTheStartSpeedAndStopHaltsAndForgetsTheGate()
    {
        var character = Character();
        character.InitOnSpline();
        // Being placed on the path does not start the run; the speed stays zero until Launch.
        Assert.Equal(0f, character.Spline!.followSpeed);

        character.Launch();
        Assert.True(character.canUpdateForme);
        Assert.Equal(10f, character.Spline.followSpeed);
        character.AddSpeed();
        character.Launch();                                             // a running character keeps its pace
        Assert.Equal(12.5f, character.Spline.followSpeed);

        var gate = Gate(new Vector3(0, 0, 3));
        character.ProjectedDoor = gate;
        // The projection appears only after a frame with a gate set, whereas clearing the gate
        // hides it without waiting for one.
        World.Step();
        Assert.True(character.projectParent!.SceneObject.ActiveSelf);
        character.ProjectedDoor = null;                                 // no gate ahead: hidden at once
        Assert.False(character.projectParent.SceneObject.ActiveSelf);
        // The gate is set again so that Stop has a visible projection and a remembered gate to
        // clear.
        character.ProjectedDoor = gate;
        World.Step();
        character.Stop();
        Assert.False(character.canUpdateForme);
        Assert.Equal(0f, character.Spline.followSpeed);
        Assert.Null(character.ProjectedDoor);
        Assert.False(character.projectParent!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AResetRebuildsTheStartStackAtTheOrigin()
    {
        var character = Character();
        var old = character.cubes.Select(c => c.SceneObject).ToArray();
        character.AddCube();
        for (var i = 0; i < 3; i++) character.AddSpeed();
        // Position, permission to reshape, loss flag and path progress are all moved off their
        // start values, as are the cube count and speed above, so a value that Reset forgets shows
        // up below.
        character.Transform.Position = new Vector3(4, 0, 30);
        character.canUpdateForme = true;
        character.HasLostCubes = true;
        var path = new SceneObject("Path").AddComponent<SplinePath>();
        path.points = [new Vector3(0, 0, 0), new Vector3(0, 0, 50)];
        character.Spline!.Attach(path);
        character.Spline.StartPosition = 0.4f;
        character.Spline.TravelledDistance = 25f;

        character.Reset();
        World.Step();

        // Without a pool the old cubes are destroyed, not kept for reuse as in the pooled case.
        Assert.All(old, o => Assert.False(o.IsAlive()));
        Assert.Equal(3, character.GetNumberOfCubes);
        Assert.Equal(2, character.currentNumberCubeOnGround);
        Assert.Equal(0.5f, character.currentValue);
        Assert.Equal(10f, character.speed);
        Assert.Equal(0, character.currentGatePassed);
        Assert.Equal(Vector3.Zero, character.Transform.Position);
        Assert.Null(character.Spline!.Spline);
        Assert.False(character.canUpdateForme);   // drags wait for the next launch
        Assert.False(character.HasLostCubes);
        Assert.Equal(0f, character.Spline.StartPosition);
        Assert.Equal(0f, character.Spline.TravelledDistance);
    }

    [Fact]
    public void WithoutAFollowerTheCharacterStillRunsItsGatesAndResets()
    {
        // The speed lives on the character itself, so gates and losses still change it from 10 to
        // 12.5 and back with no follower to receive it.
        var character = Character(c => c.Spline = null);

        character.InitOnSpline();
        character.Launch();
        character.AddSpeed();
        Assert.Equal(12.5f, character.speed);
        character.RemoveCube();
        character.Reset();
        character.Stop();
        World.Step();

        Assert.Equal(10f, character.speed);
        Assert.Equal(3, character.GetNumberOfCubes);
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void WithoutACubeTemplateTheStackStaysEmptyWithAnErrorAtEachBuild()
    {
        var character = Character(c => c.cube = null);

        character.Reset();
        character.AddCube();
        World.RunFor(0.5);

        Assert.Equal(0, character.GetNumberOfCubes);
        // The two builds are the one at creation and the one in Reset. AddCube leaves the stack
        // empty too, but adds no error of its own.
        Assert.Equal(2, World.Errors.Count(e => e.Text == "The character has no cube template: the stack stays empty."));
        Assert.Equal(2, World.Errors.Count());
    }

    [Fact]
    public void EveryFrameReportsThePosition()
    {
        var character = Character();
        var positions = new List<Vector3>();
        character.onProgress += positions.Add;
        character.Transform.Position = new Vector3(1, 2, 3);

        World.Step(2);

        // Two frames give two equal reports: the position is sent even when it has not changed
        // since the last frame.
        Assert.Equal([new Vector3(1, 2, 3), new Vector3(1, 2, 3)], positions);
    }
}
