using System.Numerics;

namespace Quorvale.Platform.Physics;

/// <summary>
/// The bodies' part of a step: links each collider to its body, adds gravity and forces to the dynamic
/// bodies' velocities before the contacts are found, and moves them (and lets them fall asleep) after the
/// solver. Which body a collider belongs to, which colliders a body holds and a body's mass properties are
/// kept between steps and redone only when the hierarchy, the registered components or the boxes changed.
/// </summary>
internal sealed class BodyStage
{
    private const float SleepSpeedSquared = 0.05f * 0.05f;
    private const float SleepSpinSquared = 0.05f * 0.05f;
    private const float TimeToSleep = 0.5f;

    [ThreadStatic] private static List<Collider>? unregisteredScratch;

    private int linkedBodies = -1;
    private int linkedMembers = -1;

    /// <summary>Links every collider to its body; only those whose links changed walk their ancestors, and none while neither the links nor the colliders changed.</summary>
    public void LinkBodies(PhysicsRegistry registry)
    {
        var links = registry.BodyLinks;
        if (linkedBodies == links && linkedMembers == registry.Membership) return;
        foreach (var c in registry.Colliders)
        {
            if (c.BodyLinks == links) continue;
            c.Body = c.FindBody();
            c.BodyLinks = links;
        }
        linkedBodies = links;
        linkedMembers = registry.Membership;
    }

    public static void IntegrateVelocities(PhysicsRegistry registry, Vector3 gravity, float dt)
    {
        foreach (var body in registry.Bodies)
        {
            if (body.BecameDynamic()) body.WakeUp();
            if (!body.IsDynamic)
            {
                body.ClearAccumulators();
                MeasureKinematicVelocity(body, dt);
                continue;
            }
            body.HasLastPose = false;
            // Code moved a sleeping body: let it fall again.
            if (body.IsSleeping && body.WrittenVersion != -1 && body.WrittenVersion != body.Transform.Version) body.WakeUp();
            ComputeMassProperties(body);
            if (body.IsSleeping)
            {
                body.ClearAccumulators();
                continue;
            }
            var invMass = body.InverseMass;
            ref var v = ref body.VelocityRef;
            ref var w = ref body.AngularVelocityRef;
            if (body.useGravity) v += gravity * dt;
            v += (body.ForceAccumulator * invMass + body.AccelerationAccumulator) * dt;
            w += Vector3.TransformNormal(body.TorqueAccumulator * dt + body.AngularImpulseAccumulator, body.InverseInertiaWorld);
            if (body.drag > 0) v *= 1f / (1f + body.drag * dt);
            if (body.angularDrag > 0) w *= 1f / (1f + body.angularDrag * dt);
            body.ClearAccumulators();
        }
    }

    /// <summary>A kinematic body's velocity is how its transform moved since the last step, so that it pushes what it runs into.</summary>
    private static void MeasureKinematicVelocity(Rigidbody body, float dt)
    {
        var position = body.Transform.Position;
        var rotation = body.Transform.Rotation;
        if (body.HasLastPose)
        {
            body.VelocityRef = (position - body.LastPosition) / dt;
            var delta = rotation * Quaternion.Conjugate(body.LastRotation);
            if (delta.W < 0) delta = Quaternion.Negate(delta);
            var sinHalf = new Vector3(delta.X, delta.Y, delta.Z);
            var length = sinHalf.Length();
            body.AngularVelocityRef = length > 1e-7f ? sinHalf / length * (2f * MathF.Atan2(length, delta.W) / dt) : Vector3.Zero;
        }
        else
        {
            body.VelocityRef = Vector3.Zero;
            body.AngularVelocityRef = Vector3.Zero;
        }
        body.LastPosition = position;
        body.LastRotation = rotation;
        body.HasLastPose = true;
    }

    internal static bool Moves(Rigidbody? body) => body is { IsDynamic: true, IsSleeping: false };

    public static void IntegratePositions(PhysicsRegistry registry, float dt)
    {
        foreach (var body in registry.Bodies)
        {
            if (!Moves(body)) continue;
            var v = body.Velocity;
            var w = body.AngularVelocity;
            var transform = body.Transform;
            var com = body.CenterOfMassWorld;
            var rotation = transform.Rotation;
            var offset = transform.Position - com;
            var newCom = com + v * dt;
            var spin = new Quaternion(w * (0.5f * dt), 0);
            var newRotation = Quaternion.Normalize(rotation + spin * rotation);
            var delta = newRotation * Quaternion.Conjugate(rotation);
            transform.SetPositionAndRotation(newCom + Vector3.Transform(offset, delta), newRotation);
            body.WrittenVersion = transform.Version;
            body.CenterOfMassWorld = newCom;

            if (v.LengthSquared() < SleepSpeedSquared && w.LengthSquared() < SleepSpinSquared)
            {
                body.SleepTimer += dt;
                if (body.SleepTimer >= TimeToSleep) body.Sleep();
            }
            else
            {
                body.SleepTimer = 0;
            }
        }
    }

    /// <summary>The active, enabled colliders that move with <paramref name="body"/>, kept while the links stay the same.</summary>
    internal static List<Collider> CollidersOf(Rigidbody body)
    {
        var registry = body.System?.Registry;
        if (registry is null || body.SystemIndex < 0)
        {
            var scratch = unregisteredScratch ??= [];
            scratch.Clear();
            CollectBodyColliders(body.SceneObject, body, scratch, true);
            return scratch;
        }
        if (body.CollidersLinks != registry.ColliderLinks)
        {
            body.CachedColliders.Clear();
            CollectBodyColliders(body.SceneObject, body, body.CachedColliders, true);
            body.CollidersLinks = registry.ColliderLinks;
        }
        return body.CachedColliders;
    }

    private static void CollectBodyColliders(SceneObject obj, Rigidbody body, List<Collider> into, bool isBodyObject)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.ComponentSpan;
        if (!isBodyObject)
        {
            for (var i = 0; i < components.Length; i++)
            {
                if (components[i] is Rigidbody other && other != body && other.IsActiveAndEnabled) return;   // its own body
            }
        }
        for (var i = 0; i < components.Length; i++)
        {
            if (components[i] is Collider c && c.IsActiveAndEnabled) into.Add(c);
        }
        var children = obj.Transform.LiveChildren;
        for (var i = 0; i < children.Count; i++) CollectBodyColliders(children[i].SceneObject, body, into, false);
    }

    /// <summary>
    /// Centre of mass and world inverse inertia from the body's solid box colliders, each of uniform density;
    /// skipped when neither the body's pose, its colliders, their boxes nor the mass changed since the last time.
    /// </summary>
    internal static void ComputeMassProperties(Rigidbody body)
    {
        var list = CollidersOf(body);
        var boxes = 0;
        for (var i = 0; i < list.Count; i++)
        {
            _ = list[i].WorldBox;
            boxes += list[i].BoxRevision;
        }
        var linkKey = body.SystemIndex >= 0 ? body.CollidersLinks : -2;
        if (body.MassVersion == body.Transform.Version && body.MassLinks == linkKey && body.MassBoxes == boxes
            && body.MassOf == body.mass && body.MassKinematic == body.isKinematic) return;

        var mass = MathF.Max(body.mass, 1e-6f);
        var totalVolume = 0f;
        var weighted = Vector3.Zero;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].isTrigger) continue;
            var box = list[i].WorldBox;
            var volume = MathF.Max(8f * box.Extents.X * box.Extents.Y * box.Extents.Z, 1e-9f);
            totalVolume += volume;
            weighted += box.Center * volume;
        }

        Matrix4x4 inertia;
        Vector3 com;
        if (totalVolume <= 0)
        {
            com = body.Transform.Position;
            var unit = mass / 6f;   // a unit cube
            inertia = Matrix4x4.CreateScale(unit);
        }
        else
        {
            com = weighted / totalVolume;
            inertia = default;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].isTrigger) continue;
                var box = list[i].WorldBox;
                var e = box.Extents;
                var volume = MathF.Max(8f * e.X * e.Y * e.Z, 1e-9f);
                var m = mass * volume / totalVolume;
                var local = new Vector3(e.Y * e.Y + e.Z * e.Z, e.X * e.X + e.Z * e.Z, e.X * e.X + e.Y * e.Y) * (m / 3f);
                AddRotatedDiagonal(ref inertia, box, local);
                var d = box.Center - com;
                var dd = Vector3.Dot(d, d);
                inertia.M11 += m * (dd - d.X * d.X); inertia.M12 -= m * d.X * d.Y; inertia.M13 -= m * d.X * d.Z;
                inertia.M21 -= m * d.Y * d.X; inertia.M22 += m * (dd - d.Y * d.Y); inertia.M23 -= m * d.Y * d.Z;
                inertia.M31 -= m * d.Z * d.X; inertia.M32 -= m * d.Z * d.Y; inertia.M33 += m * (dd - d.Z * d.Z);
            }
            inertia.M44 = 1;
        }
        body.CenterOfMassWorld = com;
        body.InverseInertiaWorld = body.isKinematic || !Matrix4x4.Invert(inertia, out var inverse) ? default : inverse;
        body.InverseInertiaWorld.M44 = 0;
        body.MassVersion = body.Transform.Version;
        body.MassLinks = linkKey;
        body.MassBoxes = boxes;
        body.MassOf = body.mass;
        body.MassKinematic = body.isKinematic;
    }

    private static void AddRotatedDiagonal(ref Matrix4x4 inertia, in OrientedBox box, Vector3 diagonal)
    {
        // Σ d_k a_k a_kᵀ over the box's axes.
        for (var k = 0; k < 3; k++)
        {
            var a = box.Axis(k);
            var d = diagonal[k];
            inertia.M11 += d * a.X * a.X; inertia.M12 += d * a.X * a.Y; inertia.M13 += d * a.X * a.Z;
            inertia.M21 += d * a.Y * a.X; inertia.M22 += d * a.Y * a.Y; inertia.M23 += d * a.Y * a.Z;
            inertia.M31 += d * a.Z * a.X; inertia.M32 += d * a.Z * a.Y; inertia.M33 += d * a.Z * a.Z;
        }
    }

    /// <summary>The point of the body's colliders nearest to <paramref name="position"/>; the centre of mass without colliders.</summary>
    internal static Vector3 ClosestPointOfBody(Rigidbody body, Vector3 position)
    {
        var list = CollidersOf(body);
        var best = Vector3.Zero;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i].ClosestPoint(position);
            var d = Vector3.DistanceSquared(p, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        return float.IsPositiveInfinity(bestDistance) ? body.WorldCenterOfMass : best;
    }
}
