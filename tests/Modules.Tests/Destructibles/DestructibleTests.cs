/*
 * Exercises a Destructible through its whole cycle: intact, broken by a contact or a direct
 * Explode call, then put back by a reset. Crate builds the object and fills the fields the tests
 * use. Most tests feed made-up contacts through ScriptedRelay, so impulse, layer and contact
 * points are exact; the last test throws a real body instead. Outcomes are read from IsBroken, the
 * active halves, the Journal entries, the particles and the speed of one piece.
 */
using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Physics;
using Quorvale.Platform.Rendering;

namespace Quorvale.Modules.Tests.Destructibles;

/// <summary>A relay that tests can make report a contact without staging one in the physics.</summary>
public class ScriptedRelay : PhysicsEvents
{
    public void Collide(Collision collision) => OnCollisionEnter(collision);

    public void Enter(Collider other) => OnTriggerEnter(other);
}

public sealed class DestructibleTests : ModulesTest
{
    private const int HitLayer = 10;
    /// <summary>
    /// Crate fills this field and the three below it, so a test has to call Crate before using any
    /// of them.
    /// </summary>
    private ResetableManager resets = null!;
    private ScriptedRelay relay = null!;
    private Rigidbody piece = null!;
    private ParticleSystem sparks = null!;

    /// <summary>A crate at the origin: an intact box with the relay, a broken version of two pieces, and sparks.</summary>
    private Destructible Crate(bool brokenOnStart = false, bool withRelay = true)
    {
        resets = new SceneObject("Resets").AddComponent<ResetableManager>();
        Scene(resets);
        Destructible? crate = null;
        Build(() =>
        {
            crate = World.Create<Destructible>("Crate");
            var intact = new SceneObject("Intact", crate.Transform);
            intact.AddComponent<BoxCollider>().isTrigger = true;
            relay = intact.AddComponent<ScriptedRelay>();
            var broken = new SceneObject("Broken", crate.Transform);
            for (var i = 0; i < 2; i++)
            {
                var p = new SceneObject($"Piece{i}", broken.Transform);
                // The pieces sit at x = 1 and x = -1, both at height 0.5, so an explosion at (0,
                // 0.5, 0) is level with them and drives them apart.
                p.Transform.LocalPosition = new Vector3(i == 0 ? 1 : -1, 0.5f, 0);
                p.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0, 0);
                p.AddComponent<BoxCollider>().size = new Vector3(0.5f);
                var body = p.AddComponent<Rigidbody>();
                // Without gravity a piece's speed comes from the explosion alone, which
                // PushedStrength relies on.
                body.useGravity = false;
                if (i == 0) piece = body;
            }
            broken.SetActive(false);   // authored hidden, as in a scene: its pieces are found all the same
            var holder = new SceneObject("Sparks", crate.Transform);
            sparks = holder.AddComponent<ParticleSystem>();
            // The particles must not start by themselves, or IsPlaying would say nothing about the
            // explosion.
            sparks.main.playOnAwake = false;
            crate.notBrokenObject = intact;
            crate.brokenObject = broken;
            crate.breakMask = 1 << HitLayer;
            crate.breakPhysicsEvent = withRelay ? relay : null;
            crate.explosionParticleSystem = holder;
            crate.explosionRadius = 0;   // no falloff: a piece's push is the strength itself
            crate.isBrokenOnStart = brokenOnStart;
            crate.onExplode += () => Journal.Add("explode");
        });
        return crate!;
    }

    private static Collider Hitter(int layer = HitLayer, Vector3? at = null)
    {
        var obj = new SceneObject("Hitter") { Layer = layer };
        // By default the hitter stands 3 units away from the crate, so the contact comes from the
        // scripted relay and not from an overlap.
        obj.Transform.Position = at ?? new Vector3(0, 0, -3);
        return obj.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The impulse points along Z, so its length is the number given. Called without points it
    /// builds a collision with an empty contact list, as the centre test needs.
    /// </summary>
    private static Collision Hit(Collider by, float impulse, params Vector3[] points) =>
        new(by, new Vector3(0, 0, impulse), Vector3.Zero, [.. points.Select(p => new ContactPoint(p, Vector3.UnitZ, 0))]);

    /// <summary>The speed the explosion gave the first piece over one physics step (1 kg, no falloff).</summary>
    private float PushedStrength()
    {
        World.Step(2);
        // A force F acting for one step of length dt on 1 kg gives the speed F × dt, so dividing
        // by dt returns F. A radius above zero, gravity or another mass would spoil the result.
        return piece.Velocity.Length() / World.Time.FixedDeltaTime;
    }

    /// <summary>
    /// The threshold of 3 is the component's default, as Crate does not set it.
    /// </summary>
    [Theory]
    [InlineData(2.99f, HitLayer, false)]
    [InlineData(3f, HitLayer, true)]      // equality breaks
    [InlineData(5f, HitLayer, true)]
    [InlineData(5f, 9, false)]            // a layer outside the mask
    public void ACollisionBreaksItFromAnAllowedLayerAtTheThreshold(float impulse, int layer, bool breaks)
    {
        var crate = Crate();
        relay.Collide(Hit(Hitter(layer), impulse, Vector3.Zero));

        Assert.Equal(breaks, crate.IsBroken);
        Assert.Equal(breaks, crate.brokenObject!.ActiveSelf);
        Assert.Equal(!breaks, crate.notBrokenObject!.ActiveSelf);
        Assert.Equal(breaks ? ["explode"] : [], Journal.Entries);
    }

    [Fact]
    public void TheDefaultMaskLetsNoContactBreakIt()
    {
        var crate = Crate();
        // Crate has allowed the hit layer, so the mask is cleared again. An impulse of 100 is far
        // above the threshold of 3, which leaves the mask as the only reason not to break.
        crate.breakMask = 0;
        relay.Collide(Hit(Hitter(), 100f, Vector3.Zero));

        Assert.False(crate.IsBroken);
    }

    [Theory]
    [InlineData(false, 2f, 8f)]    // impulse 4 × multiplier 2
    [InlineData(true, 2f, 2f)]     // the multiplier alone, whatever the impulse
    public void TheExplosionStrengthFollowsTheImpulseUnlessFixed(bool fixedStrength, float multiplier, float strength)
    {
        var crate = Crate();
        // Both settings change after the crate is built, so they must be read when the explosion
        // happens and not cached at creation.
        crate.useFixedExplosionStrength = fixedStrength;
        crate.explosionStrengthMultiplier = multiplier;
        relay.Collide(Hit(Hitter(), 4f, new Vector3(0, 0.5f, 0)));

        Assert.Equal(strength, PushedStrength(), 2);
    }

    /// <summary>
    /// Every comparison with NaN is false, so the speed test must be one that has to succeed for a
    /// break; a check for "too slow" would let NaN through.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, false, 0f)]
    [InlineData(2.9f, false, 0f)]
    [InlineData(3f, true, 9f)]    // speed 3 × multiplier 3
    public void ADestructorBreaksItThroughTheTriggerAtItsSpeed(float speed, bool breaks, float strength)
    {
        var crate = Crate();
        crate.explosionStrengthMultiplier = 3f;
        var hitter = Hitter(at: new Vector3(0, 0.5f, -2));
        hitter.SceneObject.AddComponent<Destructor>().getVelocity = () => speed;

        relay.Enter(hitter);

        Assert.Equal(breaks, crate.IsBroken);
        // The strength is measured only after a break; the zeros in the other rows are never
        // compared.
        if (breaks) Assert.Equal(strength, PushedStrength(), 2);
    }

    /// <summary>
    /// Three contacts that must each fail: no Destructor, a Destructor whose getVelocity is unset,
    /// and a fast one at 50 on layer 9. One check at the end is enough, because a crate broken by
    /// any of them would stay broken.
    /// </summary>
    [Fact]
    public void ATriggerContactWithoutDestructorOrWithoutItsSpeedNeverBreaksIt()
    {
        var crate = Crate();
        relay.Enter(Hitter());
        var unset = Hitter();
        unset.SceneObject.AddComponent<Destructor>();
        relay.Enter(unset);
        var offMask = Hitter(layer: 9);
        offMask.SceneObject.AddComponent<Destructor>().getVelocity = () => 50f;
        relay.Enter(offMask);

        Assert.False(crate.IsBroken);
    }

    [Fact]
    public void WhileBrokenHitsChangeNothingButADirectCallExplodesAgain()
    {
        var crate = Crate();
        crate.onExplodeEvent.AddCall(World.Create<Behaviours.PickListener>("Listener"), nameof(Behaviours.PickListener.Heard));
        relay.Collide(Hit(Hitter(), 5f, Vector3.Zero));
        // Cleared so that IsPlaying below tells whether one of the ignored hits started the
        // particles again.
        sparks.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        relay.Collide(Hit(Hitter(), 50f, Vector3.Zero));
        var destructor = Hitter();
        destructor.SceneObject.AddComponent<Destructor>().getVelocity = () => 50f;
        relay.Enter(destructor);
        Assert.Equal(["explode", "scene event"], Journal.Entries);
        Assert.False(sparks.IsPlaying);

        // The guard against a second break sits on the contact path only; Explode itself runs in
        // full, events and particles included.
        crate.Explode(Vector3.Zero, 1f, 1f);

        Assert.Equal(["explode", "scene event", "explode", "scene event"], Journal.Entries);
        Assert.True(sparks.IsPlaying);
    }

    /// <summary>
    /// For six points the mean of the first four is (0 + 1 + 2 + 3) / 4 = 1.5, while all six would
    /// give 206 / 6, about 34.3.
    /// </summary>
    [Theory]
    [InlineData(2, 1f)]      // (0, 0, 0) and (2, 0, 0)
    [InlineData(6, 1.5f)]    // 0, 1, 2, 3 and two far points: only the first four count
    public void TheCollisionCentreIsTheMeanOfTheFirstFourContactPoints(int count, float x)
    {
        Vector3[] points = count == 2
            ? [Vector3.Zero, new(2, 0, 0)]
            : [Vector3.Zero, new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(100, 0, 0), new(100, 0, 0)];
        Crate();

        Assert.Equal(new Vector3(x, 0, 0), Destructible.ComputeAverageContactPoint(Hit(Hitter(), 1f, points)));
    }

    /// <summary>
    /// With no points there is nothing to average and a mean would divide by zero, so the other
    /// collider's centre stands in.
    /// </summary>
    [Fact]
    public void ACollisionWithoutContactPointsExplodesAtTheOtherCollidersCentre()
    {
        Crate();
        var hitter = Hitter(at: new Vector3(2, 1, 0));

        Assert.Equal(new Vector3(2, 1, 0), Destructible.ComputeAverageContactPoint(Hit(hitter, 1f)));
    }

    [Fact]
    public void AResetPutsEveryPieceBackStillAndClearsTheParticlesAfterTheListenersSawTheBrokenState()
    {
        var crate = Crate();
        var startPosition = piece.Transform.LocalPosition;
        var startRotation = piece.Transform.LocalRotation;
        // The listener notes the state during the reset, which shows that it is called before
        // IsBroken is cleared.
        crate.onReset += r => Journal.Add($"reset sees broken={((Destructible)r).IsBroken}");
        crate.Explode(new Vector3(0, 0.5f, 0), 0f, 200f);
        World.Step(20);
        Assert.NotEqual(startPosition, piece.Transform.LocalPosition);
        Assert.True(sparks.IsPlaying);
        // The destroyed body remains a key of crate.rigidbodies, so the reset has to pass over it
        // and still restore the other piece without an error.
        World.DestroyImmediate(crate.rigidbodies.Keys.First(b => b != piece).SceneObject);   // a piece gone meanwhile

        resets.ResetAll();

        Assert.Empty(World.Errors);
        Assert.Equal(["explode", "reset sees broken=True"], Journal.Entries);
        Assert.False(crate.IsBroken);
        Assert.Equal(startPosition, piece.Transform.LocalPosition);
        Assert.Equal(startRotation, piece.Transform.LocalRotation);
        // Position alone is not enough: a piece that kept its speed would fly off from its start
        // the next time the crate breaks.
        Assert.Equal(Vector3.Zero, piece.Velocity);
        Assert.False(sparks.IsPlaying);
        Assert.Equal(0, sparks.ParticleCount);
    }

    [Fact]
    public void BrokenOnStartItIgnoresContactsAndComesBackBrokenAtEveryReset()
    {
        var crate = Crate(brokenOnStart: true);
        Assert.True(crate.IsBroken);
        Assert.False(crate.notBrokenObject!.ActiveSelf);
        relay.Collide(Hit(Hitter(), 50f, Vector3.Zero));
        // The empty journal covers both moments: starting broken raises no explode event, and
        // neither does the hit afterwards.
        Assert.Empty(Journal.Entries);

        // A reset restores the state the crate started in, which here is broken and not intact.
        resets.ResetAll();

        Assert.True(crate.IsBroken);
        Assert.True(crate.brokenObject!.ActiveSelf);
    }

    [Fact]
    public void TheParticleHolderIsDetachedToStayPutAndGoesWithTheDestructible()
    {
        var crate = Crate();
        var holder = crate.explosionParticleSystem!;
        // Crate made the holder a child, so it has been detached by the time the build is done.
        Assert.Null(holder.Parent);
        crate.Transform.Position = new Vector3(5, 0, 0);
        crate.Explode(Vector3.Zero, 1f, 1f);
        // The holder no longer follows its old parent, so Explode must move it. It lands on the
        // crate's position (5, 0, 0) and not on the explosion centre at zero.
        Assert.Equal(new Vector3(5, 0, 0), holder.Transform.Position);

        // Being detached, the holder would outlive the crate's hierarchy, so the destructible has
        // to destroy it itself. The step lets that take effect before the check.
        EngineObject.Destroy(crate.SceneObject);
        World.Step();

        Assert.True(holder.IsDestroyed);
    }

    [Fact]
    public void WithoutRelayItWarnsAndBreaksOnlyByADirectCall()
    {
        var crate = Crate(withRelay: false);

        Assert.Contains(World.Warnings, w => w.Text == "[VEXO] BreakPhysicsEvent is missing in Crate, the object won't break.");
        crate.Explode(Vector3.Zero, 1f, 1f);
        Assert.True(crate.IsBroken);
    }

    [Fact]
    public void TheAuthoringStepGivesEveryMeshABodyAndACollider()
    {
        var crate = World.Create<Destructible>("Loose");
        crate.AddCollidersAndRigidbodies();
        Assert.Contains(World.Warnings, w => w.Text == "[VEXO] Need brokenObject reference to generate colliders and rigidbodies.");

        var broken = new SceneObject("Broken");
        var mesh = new SceneObject("Shard", broken.Transform);
        // An inactive shard must be found too, because the broken half is normally authored
        // hidden.
        mesh.SetActive(false);
        mesh.AddComponent<MeshFilter>();
        crate.brokenObject = broken;
        crate.AddCollidersAndRigidbodies();
        // The second run must add nothing: the checks below expect one body and one collider.
        crate.AddCollidersAndRigidbodies();

        Assert.Single(mesh.GetComponents<Rigidbody>());
        Assert.Single(mesh.GetComponents<BoxCollider>());
    }

    [Fact]
    public void ABodyThrownAtItThroughThePhysicsBreaksItAndThePiecesFallToRestOnTheGround()
    {
        var crate = Crate();
        crate.explosionRadius = 3f;
        crate.explosionStrengthMultiplier = 5f;
        // The intact box becomes solid so that the ball causes a collision with an impulse. The
        // ball carries no Destructor, so a trigger contact would not break the crate.
        crate.notBrokenObject!.GetComponent<BoxCollider>()!.isTrigger = false;
        foreach (var body in crate.rigidbodies.Keys) body.useGravity = true;
        var ground = new SceneObject("Ground");
        // A box 1 high centred at -0.5 has its top at height 0, the level the final range is
        // measured from.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        var ball = new SceneObject("Ball") { Layer = HitLayer };
        ball.Transform.Position = new Vector3(0, 0.5f, -3);
        ball.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        var thrown = ball.AddComponent<Rigidbody>();
        thrown.useGravity = false;
        thrown.mass = 5f;
        // At 5 kg and speed 12 the ball carries a momentum of 60, well above the threshold of 3.
        thrown.Velocity = new Vector3(0, 0, 12);

        Assert.True(World.RunUntil(() => crate.IsBroken, 120));
        Assert.True(World.RunUntil(() => crate.rigidbodies.Keys.All(b => b.IsSleeping), 600));
        // A piece is a 0.5 cube, so lying flat its centre is at 0.25. The range leaves room for a
        // tilted rest but catches one that sank through or hangs in the air.
        Assert.All(crate.rigidbodies.Keys, b => Assert.InRange(b.Transform.Position.Y, 0f, 0.5f));
    }
}
