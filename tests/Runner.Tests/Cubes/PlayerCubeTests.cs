/*
 * Checks a single player cube: its moves, spawn, removal, contacts and faces, all of them timed
 * effects that can interrupt one another. The constructor puts a cube under a holder at z = 20 and
 * logs each reported contact as text. Tests start an effect, run the world for a time just before
 * or after its expected end, and read the collider, transform or sprite. The durations are
 * therefore pinned from both sides, and changing one in the cube means changing the waits here.
 */
using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Rendering;

namespace Quorvale.Runner.Tests.Cubes;

public sealed class PlayerCubeTests : GameplayTest
{
    private readonly Transform holder;
    private readonly PlayerCube cube;
    private readonly List<string> contacts = [];

    public PlayerCubeTests()
    {
        holder = new SceneObject("Holder").Transform;
        holder.Position = new Vector3(0, 0, 20);
        cube = EngineObject.Instantiate(CubeTemplate, holder).GetComponent<PlayerCube>()!;
        cube.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        // Records the cube's name and whether a gate was involved, so an expected contact reads
        // like "Cube True".
        cube.onDoorCollided += (c, gate) => contacts.Add($"{c.Name} {gate}");
        World.Step();
    }

    /// <summary>
    /// Reads the sprite actually on the renderer, because the face flags alone don't tell what is
    /// displayed.
    /// </summary>
    private Sprite? Shown => cube.face!.GetComponent<SpriteRenderer>()!.sprite;

    [Fact]
    public void AMoveAtTheSameHeightSlidesWithTheColliderOff()
    {
        // The height stays 0.5, which selects the slide. The collider is still off after 0.15 s
        // and back on 0.07 s later.
        cube.GoTo(new Vector3(1, 0.5f, 0));
        World.Step();

        Assert.False(cube.cubeCollider!.Enabled);
        Assert.InRange(cube.Transform.LocalPosition.X, 0.01f, 0.99f);
        World.RunFor(0.15);
        Assert.False(cube.cubeCollider.Enabled);
        World.RunFor(0.07);

        Assert.True(cube.cubeCollider.Enabled);
        Assert.Equal(new Vector3(1, 0.5f, 0), cube.Transform.LocalPosition);
    }

    [Fact]
    public void AMoveToAnotherHeightSnapsPopsAndSpinsAndEndsUnturned()
    {
        // Going from height 0.5 to 1.5 selects the jump: the position is set at once, and only
        // scale and rotation are animated from there.
        cube.GoTo(new Vector3(1, 1.5f, 0));

        Assert.Equal(new Vector3(1, 1.5f, 0), cube.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, cube.Transform.LocalScale);
        World.RunFor(0.2);
        Assert.False(cube.cubeCollider!.Enabled);
        Assert.NotEqual(Quaternion.Identity, cube.Transform.LocalRotation);
        World.RunFor(0.2);

        Assert.True(cube.cubeCollider.Enabled);
        Assert.Equal(Vector3.One, cube.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, cube.Transform.LocalRotation);
    }

    [Fact]
    public void ANewMoveReplacesTheOneUnderWay()
    {
        cube.GoTo(new Vector3(1, 1.5f, 0));
        World.RunFor(0.2);

        // The cube has already snapped to height 1.5, so this second move counts as level and
        // slides. It must also restore the scale that the interrupted pop left unfinished.
        cube.GoTo(new Vector3(0, 1.5f, 0));
        Assert.Equal(Vector3.One, cube.Transform.LocalScale);
        World.RunFor(0.17);
        // The jump would have ended by now; its end must not switch the collider on during the slide.
        Assert.False(cube.cubeCollider!.Enabled);
        World.RunFor(0.05);

        Assert.True(cube.cubeCollider.Enabled);
        Assert.Equal(new Vector3(0, 1.5f, 0), cube.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, cube.Transform.LocalRotation);
    }

    /// <summary>
    /// At 0.2 s the cube is still waiting in the air. 0.55 s lies between the last moment it is
    /// known to hang there, 0.38 s, and the time it is surely down, 0.73 s.
    /// </summary>
    [Theory]
    [InlineData(0.2)]
    [InlineData(0.55)]
    public void AMoveDuringTheSpawnCancelsTheDrop(double after)
    {
        cube.SpawnEffect();
        Assert.Equal(new Vector3(0, 2.5f, 0), cube.Transform.LocalPosition);
        Assert.True(cube.fx_destroy!.IsPlaying);
        World.RunFor(after);

        cube.GoTo(new Vector3(1, 0.5f, 0));
        // Long enough for an uncancelled drop to finish and pull the cube back to x = 0.
        World.RunFor(1.0);

        Assert.Equal(new Vector3(1, 0.5f, 0), cube.Transform.LocalPosition);
        Assert.True(cube.cubeCollider!.Enabled);
    }

    [Fact]
    public void ASpawnDropsBackAfterItsWait()
    {
        cube.SpawnEffect();
        World.RunFor(0.38);
        Assert.Equal(new Vector3(0, 2.5f, 0), cube.Transform.LocalPosition);
        Assert.False(cube.cubeCollider!.Enabled);

        World.RunFor(0.35);

        Assert.Equal(new Vector3(0, 0.5f, 0), cube.Transform.LocalPosition);
        Assert.True(cube.cubeCollider.Enabled);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.24f)]
    public void ARemovedCubeBurstsAndIsGoneOnePointTwoSecondsAfterItsDelay(float delay)
    {
        // Taken before the removal because the puff has to be followed separately: it ends up
        // under the holder, not under the cube.
        var puff = cube.fx_destroy!;

        cube.Remove(delay);
        World.RunFor(delay + 0.42);
        Assert.Same(holder, puff.Transform.Parent);
        Assert.True(puff.IsPlaying);
        // Now 1.12 s after the delay, just short of the end; the next 0.1 s passes 1.2 s. The puff
        // has to go as well, or each removed cube would leave one behind.
        World.RunFor(0.7);
        Assert.True(cube.SceneObject.IsAlive());

        World.RunFor(0.1);

        Assert.False(cube.SceneObject.IsAlive());
        Assert.False(puff.SceneObject.IsAlive());
    }

    [Theory]
    [InlineData(0, false, false, "")]
    [InlineData(10, false, false, "")]
    [InlineData(9, false, true, "Cube False")]
    [InlineData(9, true, true, "Cube True")]
    public void OnlyTheDamagingLayerCountsAndAGateAmongItsAncestorsIsBroken(int layer, bool inGate, bool reported, string contact)
    {
        var door = Gate(new Vector3(30, 0, 0));
        door.GenerateDoor(1);
        // The obstacle hangs one level below the gate, so finding it takes a search up the
        // ancestors and not just a look at the direct parent.
        var parent = inGate ? new SceneObject("Deep", door.Transform).Transform : null;
        var obstacle = Obstacle(cube.Transform.Position, parent);
        obstacle.Layer = layer;

        World.Step(3);

        // Exactly one contact is expected although the world takes three steps.
        Assert.Equal(reported ? [contact] : [], contacts);
        Assert.Equal(!inGate, door.canConstructGate);
    }

    [Fact]
    public void HappyAndUnhappyAreTimedLocksOverNormalAndThink()
    {
        cube.SetThinkFace();
        Assert.Same(cube.thinkFace, Shown);

        cube.SetHappyFace();
        // Repeating the call during the lock must do no harm: the lock is still over by 0.42 s.
        cube.SetHappyFace();
        Assert.Same(cube.happyFace, Shown);
        cube.SetNormalFace();
        cube.SetThinkFace();
        Assert.Same(cube.happyFace, Shown);

        World.RunFor(0.42);
        Assert.False(cube.isHappyFace);
        // The end of the lock clears the flag but leaves the sprite. The happy face stays until
        // the next request, which is accepted again.
        Assert.Same(cube.happyFace, Shown);
        cube.SetThinkFace();
        Assert.Same(cube.thinkFace, Shown);

        cube.SetHappyFace();
        // Unhappy overrides a running happy lock at once, unlike normal and think, which are
        // ignored while it lasts.
        cube.SetUnHappyFace();
        Assert.True(cube.isUnHappyFace);
        Assert.False(cube.isHappyFace);
        Assert.Same(cube.unHappyFace, Shown);
        World.RunFor(0.42);
        cube.SetNormalFace();
        Assert.Same(cube.normalFace, Shown);
        Assert.NotNull(Shown);
    }

    [Fact]
    public void TheFaceShowsOnlyWhenAsked()
    {
        cube.ActiveFace(false);
        Assert.False(cube.IsFace);
        Assert.False(cube.face!.ActiveSelf);

        cube.ActiveFace(true);

        Assert.True(cube.IsFace);
        Assert.True(cube.face.ActiveSelf);
    }

    [Fact]
    public void ASpinnerTurnsOncePerDurationForever()
    {
        var spinner = World.Create<RollAnim>("Spinner");
        spinner.duration = 2f;
        World.Step();
        World.RunFor(1.0);
        var half = spinner.Transform.LocalRotation;
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared. One second of a two-second turn is half a turn about Y.
        Assert.True(MathF.Abs(Quaternion.Dot(half, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI))) > 0.99f);

        // One more full turn returns to the same angle, and at three seconds in all it also shows
        // that the spin goes on past its first duration.
        World.RunFor(2.0);

        Assert.True(MathF.Abs(Quaternion.Dot(spinner.Transform.LocalRotation, half)) > 0.99f);
    }
}
