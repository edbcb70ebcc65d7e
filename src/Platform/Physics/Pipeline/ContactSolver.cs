using System.Numerics;
using System.Runtime.InteropServices;

namespace Quorvale.Platform.Physics;

/// <summary>
/// Sequential impulses on the solid pairs of a step: each contact point pushes the bodies apart along the
/// normal (with a Baumgarte bias against penetration) and holds them by Coulomb friction along two tangents.
/// Sleeping bodies are woken by a moving one they touch or by something pushed deep into them. The total
/// impulse of each pair is kept in its manifold for the collision hooks.
/// </summary>
internal sealed class ContactSolver
{
    private const float PenetrationSlop = 0.005f;
    private const float Baumgarte = 0.2f;
    /// <summary>Penetration that wakes a sleeping body; resting contacts stay near the slop.</summary>
    private const float WakeDepth = 0.02f;

    public void Solve(List<ContactPair> currentPairs, int iterations, float friction, float dt)
    {
        var anySolving = false;
        var pairs = CollectionsMarshal.AsSpan(currentPairs);
        for (var p = 0; p < pairs.Length; p++)
        {
            var m = pairs[p].Manifold;
            if (m is null) continue;
            var bodyA = pairs[p].A.Body;
            var bodyB = pairs[p].B.Body;
            var awakeA = bodyA is { IsDynamic: true, IsSleeping: false };
            var awakeB = bodyB is { IsDynamic: true, IsSleeping: false };
            // A moving body wakes the sleeping one it hits.
            if (awakeA && bodyB is { IsDynamic: true, IsSleeping: true }) { bodyB.WakeUp(); awakeB = true; }
            if (awakeB && bodyA is { IsDynamic: true, IsSleeping: true }) { bodyA.WakeUp(); awakeA = true; }
            if (!awakeA && !awakeB)
            {
                // Nothing awake, but something (a kinematic body, a collider put there) pushed deep into a sleeper.
                if (!DeeperThan(m, WakeDepth)) continue;
                if (bodyA is { IsDynamic: true }) { bodyA.WakeUp(); awakeA = true; }
                if (bodyB is { IsDynamic: true }) { bodyB.WakeUp(); awakeB = true; }
            }
            m.Solving = true;
            m.SolveA = bodyA;
            m.SolveB = bodyB;
            PrepareManifold(m, pairs[p].A, pairs[p].B, dt);
            anySolving = true;
        }
        if (!anySolving) return;

        for (var iteration = 0; iteration < iterations; iteration++)
        {
            for (var p = 0; p < pairs.Length; p++)
            {
                var m = pairs[p].Manifold;
                if (m is { Solving: true }) SolveManifold(m, friction);
            }
        }

        for (var p = 0; p < pairs.Length; p++)
        {
            var m = pairs[p].Manifold;
            if (m is not { Solving: true }) continue;
            var total = Vector3.Zero;
            for (var i = 0; i < m.Count; i++)
                total += m.Normal * m.Impulse[i * 3] + m.Tangent1 * m.Impulse[i * 3 + 1] + m.Tangent2 * m.Impulse[i * 3 + 2];
            m.TotalImpulse = total;
        }
    }

    private static bool DeeperThan(ContactManifold m, float depth)
    {
        for (var i = 0; i < m.Count; i++)
        {
            if (m.Depths[i] > depth) return true;
        }
        return false;
    }

    private static void PrepareManifold(ContactManifold m, Collider a, Collider b, float dt)
    {
        var bodyA = m.SolveA;
        var bodyB = m.SolveB;
        var movesA = BodyStage.Moves(bodyA);
        var movesB = BodyStage.Moves(bodyB);
        m.InverseMassA = movesA ? bodyA!.InverseMass : 0f;
        m.InverseMassB = movesB ? bodyB!.InverseMass : 0f;
        var invIA = movesA ? bodyA!.InverseInertiaWorld : default;
        var invIB = movesB ? bodyB!.InverseInertiaWorld : default;
        var comA = bodyA?.CenterOfMassWorld ?? a.WorldBox.Center;
        var comB = bodyB?.CenterOfMassWorld ?? b.WorldBox.Center;
        MakeTangents(m.Normal, out m.Tangent1, out m.Tangent2);
        for (var i = 0; i < m.Count; i++)
        {
            var rA = m.Points[i] - comA;
            var rB = m.Points[i] - comB;
            for (var k = 0; k < 3; k++)
            {
                var axis = k == 0 ? m.Normal : k == 1 ? m.Tangent1 : m.Tangent2;
                var slot = i * 3 + k;
                var angularA = Vector3.Cross(rA, axis);
                var angularB = Vector3.Cross(rB, axis);
                var spinA = Vector3.TransformNormal(angularA, invIA);
                var spinB = Vector3.TransformNormal(angularB, invIB);
                m.AngularA[slot] = angularA;
                m.AngularB[slot] = angularB;
                m.SpinA[slot] = spinA;
                m.SpinB[slot] = spinB;
                var k2 = m.InverseMassA + m.InverseMassB + Vector3.Dot(angularA, spinA) + Vector3.Dot(angularB, spinB);
                m.Mass[slot] = k2 > 1e-12f ? 1f / k2 : 0f;
                m.Impulse[slot] = 0f;
            }
            m.Bias[i] = Baumgarte / dt * MathF.Max(m.Depths[i] - PenetrationSlop, 0f);
        }
    }

    private static void MakeTangents(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        t1 = MathF.Abs(n.X) > 0.57f ? new Vector3(n.Y, -n.X, 0) : new Vector3(0, n.Z, -n.Y);
        t1 = Vector3.Normalize(t1);
        t2 = Vector3.Cross(n, t1);
    }

    /// <summary>One sequential-impulse pass over a manifold: friction (bounded by the normal impulse so far), then the normal.</summary>
    private static void SolveManifold(ContactManifold m, float friction)
    {
        var bodyA = m.SolveA;
        var bodyB = m.SolveB;
        // Kinematic bodies push with their velocity but take nothing back; static colliders stand still.
        var vA = bodyA?.Velocity ?? Vector3.Zero;
        var wA = bodyA?.AngularVelocity ?? Vector3.Zero;
        var vB = bodyB?.Velocity ?? Vector3.Zero;
        var wB = bodyB?.AngularVelocity ?? Vector3.Zero;
        var invMassA = m.InverseMassA;
        var invMassB = m.InverseMassB;

        for (var i = 0; i < m.Count; i++)
        {
            var limit = friction * m.Impulse[i * 3];
            for (var k = 1; k <= 3; k++)
            {
                var slot = i * 3 + (k % 3);   // tangents 1 and 2, then the normal
                var axis = k == 1 ? m.Tangent1 : k == 2 ? m.Tangent2 : m.Normal;
                var speed = Vector3.Dot(vB - vA, axis) + Vector3.Dot(wB, m.AngularB[slot]) - Vector3.Dot(wA, m.AngularA[slot]);
                var previous = m.Impulse[slot];
                float total;
                if (k == 3)
                {
                    total = MathF.Max(previous + m.Mass[slot] * (m.Bias[i] - speed), 0f);
                }
                else
                {
                    total = Math.Clamp(previous - m.Mass[slot] * speed, -limit, limit);
                }
                var lambda = total - previous;
                m.Impulse[slot] = total;
                vA -= axis * (lambda * invMassA);
                wA -= m.SpinA[slot] * lambda;
                vB += axis * (lambda * invMassB);
                wB += m.SpinB[slot] * lambda;
            }
        }

        if (BodyStage.Moves(bodyA))
        {
            bodyA!.VelocityRef = vA;
            bodyA.AngularVelocityRef = wA;
        }
        if (BodyStage.Moves(bodyB))
        {
            bodyB!.VelocityRef = vB;
            bodyB.AngularVelocityRef = wB;
        }
    }
}
