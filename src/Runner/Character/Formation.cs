using System.Numerics;

namespace Quorvale.Runner;

/// <summary>
/// The shape of the stack: <see cref="Count"/> cubes, <see cref="Ground"/> of them side by side on the
/// ground (the leading cube on the left, the row centred on the character), the rest stacked on the
/// leading cube. The one home of where each cube sits and of which gate holes a shape passes; the
/// character lays its cubes out by it, the silhouette draws it and the bot plans with it.
/// <para>Positions are local to the character: +x right, +y up, one cube per unit, so the ground row's
/// centres are at y = 0.5 and the column's k-th cube above the leading one at y = k + 0.5.</para>
/// </summary>
public readonly record struct Formation(int Count, int Ground)
{
    /// <summary>Cubes stacked on the leading cube.</summary>
    public int ColumnHeight => Count - Ground;

    /// <summary>The formation for a value in [0, 1] (0 a single column, 1 the widest row): floor(n × value) + 1 cubes on the ground, at least 1 and at most n.</summary>
    public static Formation ForValue(int count, float value)
    {
        if (count <= 0) return new Formation(0, 0);
        var c = (int)MathF.Floor(count * value);
        return new Formation(count, Math.Clamp(c, 0, count - 1) + 1);
    }

    /// <summary>
    /// Whether the formation passes a gate's hole whose ground extension is <paramref name="hole"/> (a
    /// column or a step of that width): the ground row one wider than it, or every cube on the ground of a
    /// wide gate built for them.
    /// </summary>
    public bool Passes(int hole) => Ground == hole + 1 || (Ground == Count && Ground == hole);

    /// <summary>
    /// The ground-row size that passes <paramref name="hole"/> with <paramref name="count"/> cubes (the one
    /// <see cref="Passes"/> accepts); the whole row when the hole is wider than the stack.
    /// </summary>
    public static int GroundToPass(int hole, int count) => hole >= count ? count : hole + 1;

    /// <summary>The leading cube's x: the ground row is centred on the character.</summary>
    public float LeadingX => -0.5f * (Ground - 1);

    /// <summary>Centre of the ground row's cube <paramref name="slot"/>, 0 being the leading cube.</summary>
    public Vector3 GroundCube(int slot) => new(LeadingX + slot, 0.5f, 0f);

    /// <summary>Centre of the column's cube <paramref name="level"/> above the leading cube (1 the first above it).</summary>
    public Vector3 ColumnCube(int level) => new(LeadingX, level + 0.5f, 0f);

    /// <summary>Left edge of the ground row.</summary>
    public float Left => -0.5f * Ground;

    /// <summary>Right edge of the ground row.</summary>
    public float Right => 0.5f * Ground;

    /// <summary>Top of the column (of the leading cube alone when there is no column).</summary>
    public float Top => ColumnHeight + 1f;

    /// <summary>Right edge of the ground row, seen from the leading cube's centre.</summary>
    public float RowEndFromLeader => Ground - 0.5f;

    /// <summary>Top of the column, seen from the leading cube's centre.</summary>
    public float ColumnEndFromLeader => ColumnHeight + 0.5f;
}
