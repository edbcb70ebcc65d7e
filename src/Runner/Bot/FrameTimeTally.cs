using System.Globalization;
using System.Text;

namespace Quorvale.Runner;

/// <summary>
/// How long the frames of a run took, by kind: the frames that replace a level with the next (or the same
/// again), the frames that copy a level ahead behind the end-of-level panel (and prepare that copy's parts a
/// frame later), and the others. What a level
/// load costs shows in its worst frame, not in the mean, so each kind reports its median and its maximum.
/// Recording allocates nothing once the run is under way: the loads and copies keep every time (with room
/// for a few hundred from the start), the other frames go into a histogram of fixed buckets.
/// </summary>
public sealed class FrameTimeTally
{
    /// <summary>Width of a bucket of the histogram of the other frames, in milliseconds.</summary>
    public const double BucketMilliseconds = 0.05;

    private const int Buckets = 2000;   // up to 100 ms; longer frames go into the last bucket

    private readonly List<double> loads = new(256);
    private readonly List<double> copies = new(256);
    private readonly int[] histogram = new int[Buckets];
    private int otherFrames;
    private double otherMax;

    public enum Kind
    {
        /// <summary>Play, panels, pauses: a frame that neither loads nor copies a level.</summary>
        Other,

        /// <summary>A frame that replaced the live level.</summary>
        LevelLoad,

        /// <summary>A frame that copied a level ahead of its load.</summary>
        CopyAhead,
    }

    public int LevelLoads => loads.Count;

    public int CopiesAhead => copies.Count;

    public int OtherFrames => otherFrames;

    /// <summary>The longest level-load frame, in milliseconds (0 when none was timed).</summary>
    public double LevelLoadMax => Max(loads);

    /// <summary>The longest frame that copied a level ahead, in milliseconds (0 when none was timed).</summary>
    public double CopyAheadMax => Max(copies);

    public double OtherMax => otherMax;

    public void Add(Kind kind, double milliseconds)
    {
        switch (kind)
        {
            case Kind.LevelLoad: loads.Add(milliseconds); break;
            case Kind.CopyAhead: copies.Add(milliseconds); break;
            default:
                otherFrames++;
                if (milliseconds > otherMax) otherMax = milliseconds;
                histogram[Math.Clamp((int)(milliseconds / BucketMilliseconds), 0, Buckets - 1)]++;
                break;
        }
    }

    /// <summary>
    /// One line: <c>frame times: level loads N median X ms max Y ms; copies ahead N median X ms max Y ms;
    /// other frames N median X ms 99th percentile P ms max Y ms</c> (the other frames' median and percentile
    /// to the bucket's upper edge).
    /// </summary>
    public string Summary()
    {
        var line = new StringBuilder("frame times: ");
        Kept(line, "level loads", loads);
        line.Append("; ");
        Kept(line, "copies ahead", copies);
        line.Append(CultureInfo.InvariantCulture, $"; other frames {otherFrames}");
        if (otherFrames > 0)
        {
            line.Append(CultureInfo.InvariantCulture,
                $" median {Percentile(0.5):0.00} ms 99th percentile {Percentile(0.99):0.00} ms max {otherMax:0.00} ms");
        }
        return line.ToString();
    }

    private static void Kept(StringBuilder line, string name, List<double> times)
    {
        line.Append(CultureInfo.InvariantCulture, $"{name} {times.Count}");
        if (times.Count == 0) return;
        var sorted = times.ToArray();
        Array.Sort(sorted);
        var median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        line.Append(CultureInfo.InvariantCulture, $" median {median:0.00} ms max {sorted[^1]:0.00} ms");
    }

    // The upper edge of the bucket that holds the frame at that fraction of the other frames.
    private double Percentile(double fraction)
    {
        var rank = Math.Max(1, (int)Math.Ceiling(fraction * otherFrames));
        var seen = 0;
        for (var i = 0; i < Buckets; i++)
        {
            seen += histogram[i];
            if (seen >= rank) return Math.Min((i + 1) * BucketMilliseconds, otherMax);
        }
        return otherMax;
    }

    private static double Max(List<double> times)
    {
        var max = 0.0;
        foreach (var t in times) max = Math.Max(max, t);
        return max;
    }
}
