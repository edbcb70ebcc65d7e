using System.Diagnostics;

namespace Quorvale.Platform.Timing;

/// <summary>Tells a world how much real time each frame lasted.</summary>
public interface IClock
{
    /// <summary>Seconds since the previous call (the first call: one nominal frame).</summary>
    float NextDelta();
}

/// <summary>Advances a fixed amount per frame (1/60 s by default): headless runs are exact and repeatable.</summary>
public sealed class FixedClock(float secondsPerFrame = 1f / 60f) : IClock
{
    public float SecondsPerFrame { get; } = secondsPerFrame > 0 ? secondsPerFrame : throw new ArgumentOutOfRangeException(nameof(secondsPerFrame));

    public float NextDelta() => SecondsPerFrame;
}

/// <summary>Measures real time; a frame longer than <see cref="MaxDelta"/> (a window drag, a debugger stop) counts as MaxDelta.</summary>
public sealed class RealClock(float maxDelta = 0.1f) : IClock
{
    private readonly Stopwatch watch = new();

    public float MaxDelta { get; } = maxDelta;

    public float NextDelta()
    {
        if (!watch.IsRunning)
        {
            watch.Start();
            return 1f / 60f;
        }
        var seconds = (float)watch.Elapsed.TotalSeconds;
        watch.Restart();
        return Math.Min(seconds, MaxDelta);
    }
}
