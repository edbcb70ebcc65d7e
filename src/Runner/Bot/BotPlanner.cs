using System.Numerics;

namespace Quorvale.Runner;

/// <summary>The gate the character heads for: its hole's ground extension and how far ahead it stands (z in the character's frame).</summary>
public readonly record struct GateAhead(int Hole, float Distance);

/// <summary>An obstacle box as the character will meet it, in the character's frame: x right, y up, z ahead.</summary>
public readonly record struct ObstacleBox(Vector3 Min, Vector3 Max);

/// <summary>
/// How the bot plays: <see cref="HoldGround"/> cubes on the ground whatever lies ahead (0: off), a
/// formation that does not fit each gate on purpose, how far ahead obstacles count, the clearance kept from
/// them, and which damage rule the character follows (true: only the touched cube is lost).
/// </summary>
public readonly record struct BotStyle(int HoldGround, bool HoldWrongFormation, float LookAhead, float Margin, bool ReplaceRule);

/// <summary>
/// The bot's decision, free of any scene: from the formation, the gate ahead and the obstacles before it,
/// the ground-row size to steer towards.
/// </summary>
public static class BotPlanner
{
    /// <summary>
    /// The gate's fit, unless an obstacle nearer than the gate reaches it; then the nearest formation that no
    /// obstacle reaches, or, when every formation is reached (a hurdle in the middle of the lane), the one
    /// that loses the fewest cubes. Without a gate the formation is kept.
    /// </summary>
    public static int ChooseGround(Formation current, GateAhead? gate, ReadOnlySpan<ObstacleBox> obstacles, in BotStyle style)
    {
        var n = current.Count;
        if (style.HoldGround > 0) return Math.Clamp(style.HoldGround, 1, n);
        var gateTarget = gate is { } g0 ? Formation.GroundToPass(g0.Hole, n) : current.Ground;
        if (style.HoldWrongFormation && gate.HasValue) gateTarget = gateTarget == 1 ? n : 1;
        var gateAhead = gate?.Distance ?? float.PositiveInfinity;
        gateTarget = Math.Clamp(gateTarget, 1, n);
        if (obstacles.IsEmpty) return gateTarget;

        Span<float> cost = n < 64 ? stackalloc float[n + 1] : new float[n + 1];
        cost.Clear();
        foreach (var box in obstacles)
        {
            var (min, max) = (box.Min, box.Max);
            if (max.Z < -0.6f || min.Z > style.LookAhead || min.Z > gateAhead) continue;
            for (var g = 1; g <= n; g++)
            {
                var formation = new Formation(n, g);
                if (Reaches(formation, min, max, style.Margin)) cost[g] += Damage(formation, min, max, style.ReplaceRule);
            }
        }
        var best = gateTarget;
        for (var d = 1; d < n; d++)
        {
            foreach (var g in (ReadOnlySpan<int>)[gateTarget - d, gateTarget + d])
            {
                if (g >= 1 && g <= n && cost[g] < cost[best]) best = g;
            }
        }
        return best;
    }

    /// <summary>Whether the box comes within <paramref name="margin"/> of the formation's ground row or column.</summary>
    public static bool Reaches(Formation formation, Vector3 min, Vector3 max, float margin)
    {
        var left = formation.Left;
        var m = margin;
        // Ground row: x from left to right, y from 0 to 1.
        if (Overlaps(left - m, formation.Right + m, max.X, min.X) && Overlaps(-m, 1f + m, max.Y, min.Y)) return true;
        // Column above the leading cube: x from left to left + 1, y from 1 to the top.
        var top = formation.Top;
        return top > 1f && Overlaps(left - m, left + 1f + m, max.X, min.X) && Overlaps(1f - m, top + m, max.Y, min.Y);
    }

    /// <summary>
    /// What a contact with the box costs the formation, in cubes: by the remove rule a struck cube goes with
    /// every cube standing on it (the leading cube with the column); by the replace rule each struck cube
    /// costs one, down to two; a stack of two loses none (though the hit still costs the speed). Losing the
    /// whole stack costs the level, far more than any cube.
    /// </summary>
    public static float Damage(Formation formation, Vector3 min, Vector3 max, bool replaceRule)
    {
        var n = formation.Count;
        var column = formation.ColumnHeight;
        var struck = 0;
        var lost = 0;
        for (var i = 0; i < formation.Ground; i++)
        {
            if (!CubeHit(formation.GroundCube(i), min, max)) continue;
            struck++;
            lost += i == 0 && !replaceRule ? 1 + column : 1;
        }
        // The column is counted already when the leading cube takes it.
        var columnGone = !replaceRule && CubeHit(formation.GroundCube(0), min, max);
        for (var k = 1; k <= column && !columnGone; k++)
        {
            if (!CubeHit(formation.ColumnCube(k), min, max)) continue;
            struck++;
            if (!replaceRule)
            {
                lost += column - k + 1;
                break;
            }
            lost++;
        }
        // Reached only within the clearance the bot keeps: nothing is lost, but a clear formation is better.
        if (struck == 0) return 0.1f;
        if (n == 2) return 0.5f;
        if (replaceRule) return Math.Min(lost, n - 2);
        return lost >= n ? 100f * n : lost;
    }

    // A whole cube (one unit) at a local centre, against the box's local bounds.
    private static bool CubeHit(Vector3 centre, Vector3 min, Vector3 max) =>
        Overlaps(centre.X - 0.5f, centre.X + 0.5f, max.X, min.X) && Overlaps(centre.Y - 0.5f, centre.Y + 0.5f, max.Y, min.Y);

    private static bool Overlaps(float aMin, float aMax, float bMax, float bMin) => aMin < bMax && bMin < aMax;
}
