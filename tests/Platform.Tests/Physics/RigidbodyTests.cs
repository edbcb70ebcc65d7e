/*
 * Runs rigid bodies through fixed steps of 0.02 s and compares the outcome with hand-worked
 * physics, or with tolerances where the contact solver is involved. The Body helper gives a
 * fixture box a body that is dynamic until a test makes it kinematic; FixedStep then advances the
 * world, and recorders log what the contact hooks report. Forces given before a step show in the
 * velocity after it, while an impulse shows at once.
 */
using System.Numerics;
using Quorvale.Platform.Physics;

namespace Quorvale.Platform.Tests.Physics;

public sealed class RigidbodyTests : PhysicsFixture
{
    private Rigidbody Body(BoxCollider box, float mass = 1f, bool gravity = true)
    {
        var body = box.SceneObject.AddComponent<Rigidbody>();
        body.mass = mass;
        body.useGravity = gravity;
        return body;
    }

    [Fact]
    public void FallsFreelyWithGravity()
    {
        var body = Body(Box("piece", new Vector3(0, 10, 0)));
        // Velocity is updated before position, so the body ends near y = 4.997; the continuous
        // formula would give 5.095 and fail at three decimals.
        FixedStep(50);   // one second
        Assert.Equal(-9.81f, body.Velocity.Y, 3);
        // Semi-implicit Euler: y = 10 − g·dt²·n(n+1)/2.
        Assert.Equal(10f - 9.81f * 0.02f * 0.02f * 50 * 51 / 2, body.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 35f)]
    [InlineData(20f, 10f, 40f)]
    public void ComesToRestOnAStaticBox(float tiltX, float tiltY, float tiltZ)
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // With three different edge lengths, the height of the centre at rest depends on the face
        // it lands on. The checks therefore use the lowest point and the axes.
        var piece = Box("piece", new Vector3(0, 2, 0), new Vector3(1, 0.5f, 0.8f));
        piece.Transform.LocalEulerAngles = new Vector3(tiltX, tiltY, tiltZ);
        var body = Body(piece);
        body.AngularVelocity = new Vector3(0.5f, 0, 1f);

        FixedStep(400);   // eight seconds

        Assert.True(body.IsSleeping, $"still moving: v = {body.Velocity}, w = {body.AngularVelocity}");
        var bottom = piece.Bounds.Min.Y;
        Assert.InRange(bottom, -0.02f, 0.005f);   // on the ground, within the solver's slop
        // It lies flat: one of its axes points straight up.
        var up = MathF.Max(MathF.Abs(piece.Transform.Up.Y), MathF.Max(MathF.Abs(piece.Transform.Right.Y), MathF.Abs(piece.Transform.Forward.Y)));
        // 0.999 is the cosine of about 2.6°, the largest tilt accepted.
        Assert.True(up > 0.999f, $"tilted: {piece.Transform.Rotation}");
        Assert.InRange(MathF.Abs(piece.Transform.Position.X), 0f, 3f);
    }

    [Fact]
    public void CollisionRecordGivesImpulseAndContactPointsOnBothSides()
    {
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var piece = Box("piece", new Vector3(0, 0.6f, 0));
        var body = Body(piece, mass: 2f);
        body.Velocity = new Vector3(0, -5, 0);
        var pieceLog = RecorderOf(piece);
        var groundLog = RecorderOf(ground);
        var contacts = new ContactPoint[4];
        var pieceImpulse = Vector3.Zero;
        var seenContacts = 0;
        // Runs inside the step that makes the contact. GetContacts fills the buffer and returns
        // how many points it found; both are checked once RunUntil has returned.
        pieceLog.onCollisionEnter = (_, c) =>
        {
            pieceImpulse = c.Impulse;
            seenContacts = c.GetContacts(contacts);
        };

        // Stops as soon as the piece has logged an event, so the impulse and contact points
        // checked below are those of the landing.
        world.RunUntil(() => pieceLog.calls.Count > 0, 100);
        Assert.Equal("collision-enter:ground", pieceLog.calls[0]);
        Assert.Equal("collision-enter:piece", groundLog.calls[0]);
        Assert.Equal(4, seenContacts);   // a face lying on a face: its four corners
        foreach (var contact in contacts)
        {
            Assert.Equal(0f, contact.Point.Y, 1);
            Assert.True(Vector3.Distance(Vector3.UnitY, contact.Normal) < 1e-4f);
            Assert.Equal(0.5f, MathF.Abs(contact.Point.X), 2);
        }
        // The ground stops about 2 kg × 5 m/s of momentum, pushing the piece up; it feels the opposite.
        Assert.InRange(pieceImpulse.Y, 9f, 12f);
        Assert.True(Vector3.Distance(-pieceImpulse, groundLog.lastImpulse) < 1e-4f);
        // Gravity adds about 0.2 m/s per step before the hit, hence a range that starts at the
        // initial 5 and goes somewhat beyond it.
        Assert.InRange(groundLog.lastCollision!.RelativeVelocity.Y, -5.6f, -5f);   // the piece, seen from the ground, falling

        FixedStep(200);
        Assert.Contains("collision-stay:ground", pieceLog.calls);
        EngineObject.Destroy(ground.SceneObject);
        // Destroy takes effect at the end of the frame: the first step still sees the ground and
        // the second reports the exit.
        FixedStep(2);
        Assert.Equal("collision-exit:ground", pieceLog.calls[^1]);
        Assert.False(body.IsSleeping);   // the ground went away under it
    }

    [Fact]
    public void ExplosionForceFallsOffWithDistance()
    {
        var bodies = new List<Rigidbody>();
        foreach (var x in new[] { 1.5f, 2.5f, 3.5f, 5.5f })
            bodies.Add(Body(Box($"piece{x}", new Vector3(x, 0, 0)), gravity: false));

        // Nearest faces at 1, 2, 3 and 5 units from a blast of radius 4.
        foreach (var body in bodies) body.AddExplosionForce(100f, Vector3.Zero, 4f);
        // The forces are held until the step turns them into speed: 100 × (1 − 1/4) × 0.02 = 1.5
        // for the nearest body.
        FixedStep();

        var speeds = bodies.Select(b => b.Velocity.X).ToArray();
        Assert.Equal(100f * 0.75f * 0.02f, speeds[0], 4);   // force × falloff × dt / mass
        Assert.Equal(100f * 0.5f * 0.02f, speeds[1], 4);
        Assert.Equal(100f * 0.25f * 0.02f, speeds[2], 4);
        // Compared exactly: at 5 units the body is outside the radius, so the falloff must end at
        // zero and not turn negative.
        Assert.Equal(0f, speeds[3]);
        Assert.All(bodies.Take(3), b => Assert.True(MathF.Abs(b.Velocity.Y) < 1e-5f && MathF.Abs(b.Velocity.Z) < 1e-5f));
    }

    [Fact]
    public void UpwardsModifierLiftsThePushAndImpulseActsAtOnce()
    {
        var body = Body(Box("piece", new Vector3(2.5f, 0, 0)), gravity: false);
        // Radius 0 switches the falloff off instead of leaving everything out of reach. With mass
        // 1 the full 10 splits into about 7.07 on each axis, with no step run.
        body.AddExplosionForce(10f, Vector3.Zero, 0f, upwardsModifier: 2f, ForceMode.Impulse);
        // Apparent centre (0, −2, 0), pushing the nearest point (2, 0, 0) along (1, 1)/√2, unscaled by distance.
        Assert.Equal(10f / MathF.Sqrt(2), body.Velocity.X, 4);
        Assert.Equal(10f / MathF.Sqrt(2), body.Velocity.Y, 4);
    }

    [Fact]
    public void KinematicBodiesIgnoreForcesAndGravity()
    {
        var piece = Box("piece", new Vector3(0, 3, 0));
        var body = Body(piece);
        body.isKinematic = true;
        body.AddForce(new Vector3(0, 100, 0), ForceMode.Impulse);
        body.AddExplosionForce(100, Vector3.Zero, 10);
        FixedStep(10);
        Assert.Equal(new Vector3(0, 3, 0), piece.Transform.Position);

        // Had the impulse been stored while the body was kinematic, the piece would now shoot up;
        // sinking below 3 shows it was dropped.
        body.isKinematic = false;
        FixedStep();
        Assert.True(piece.Transform.Position.Y < 3f);
    }

    [Fact]
    public void DynamicBodiesStackAndPushEachOther()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var lower = Box("lower", new Vector3(0, 0.5f, 0));
        // Starts 0.1 above the lower box and 0.1 off centre, so the pair has to absorb a small
        // drop and an uneven load before it can sleep.
        var upper = Box("upper", new Vector3(0.1f, 1.6f, 0));
        var a = Body(lower);
        var b = Body(upper);
        FixedStep(300);
        Assert.InRange(upper.Bounds.Min.Y, lower.Bounds.Max.Y - 0.03f, lower.Bounds.Max.Y + 0.005f);
        Assert.True(a.IsSleeping && b.IsSleeping);
    }

    [Fact]
    public void AKinematicBodyPushingIntoASleeperWakesIt()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var piece = Box("piece", new Vector3(0, 0.5f, 0));
        var body = Body(piece);
        FixedStep(100);
        Assert.True(body.IsSleeping);

        // Its leading face is at x = −1, half a unit from the sleeper, so about ten strides of
        // 0.05 close the gap and the remaining forty drive the piece along.
        var pusher = Box("pusher", new Vector3(-1.5f, 0.5f, 0));
        pusher.SceneObject.AddComponent<Rigidbody>().isKinematic = true;
        for (var i = 0; i < 50; i++)
        {
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            FixedStep();
        }
        Assert.True(body.Transform.Position.X > 0.5f, $"not pushed: {body.Transform.Position}");
        // At most one stride of 0.05 may remain as overlap.
        Assert.True(pusher.Bounds.Max.X <= piece.Bounds.Min.X + 0.05f);
    }

    [Fact]
    public void DragSlowsABody()
    {
        var body = Body(Box("piece", Vector3.Zero), gravity: false);
        body.drag = 1f;
        body.Velocity = new Vector3(10, 0, 0);
        FixedStep(50);
        Assert.InRange(body.Velocity.X, 3.6f, 3.8f);   // (1 / 1.02)^50 ≈ 0.372
    }

    [Fact]
    public void SameSceneTwiceGivesTheSamePosesExactly()
    {
        static List<(Vector3, Quaternion)> Run()
        {
            // Each run has a world of its own with the same seed, disposed on return, so the
            // second does not build on the first one's pieces.
            using var run = new Hosting.TestWorld(seed: 7);
            var ground = new SceneObject("ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
            var pieces = new List<Transform>();
            for (var i = 0; i < 12; i++)
            {
                var piece = new SceneObject($"piece{i}");
                piece.Transform.Position = new Vector3(i % 3 * 0.4f, 0.5f + i * 0.6f, i % 2 * 0.3f);
                piece.Transform.LocalEulerAngles = new Vector3(i * 13, i * 29, i * 7);
                piece.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.3f, 0.7f);
                piece.AddComponent<Rigidbody>().AddExplosionForce(300, new Vector3(0, 0, 0), 5, 1);
                pieces.Add(piece.Transform);
            }
            run.RunFor(3);
            // ToList reads the poses before the world is disposed; a lazy sequence would be read
            // only afterwards.
            return pieces.Select(t => (t.Position, t.Rotation)).ToList();
        }

        // Equality without tolerance, so even a last-digit drift between the runs fails.
        Assert.Equal(Run(), Run());
    }
}
