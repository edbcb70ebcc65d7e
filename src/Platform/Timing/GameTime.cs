namespace Quorvale.Platform.Timing;

/// <summary>The clock values of the current frame, as behaviours read them.</summary>
public sealed class GameTime
{
    private float frameDeltaTime;

    /// <summary>The fixed physics step in seconds of scaled time.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Multiplies the scaled clock; 0 pauses it (unscaled time goes on).</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            timeScale = value;
        }
    }

    private float timeScale = 1f;

    /// <summary>True while the game is paused (see <see cref="GamePause"/>): scaled time stands still whatever the time scale.</summary>
    public bool IsPaused
    {
        get => paused;
        internal set
        {
            paused = value;
            // A pause asked for during a frame (Escape, read in the input stage) stops the rest of that frame too.
            if (value) frameDeltaTime = 0f;
        }
    }

    private bool paused;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : frameDeltaTime;

    /// <summary>Real seconds of this frame, regardless of the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started, at the start of this frame (or of the current fixed step).</summary>
    public double ScaledTime => InFixedStep ? FixedTime : frameTime;

    private double frameTime;

    /// <summary>Real seconds since the world started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled time at the current or last fixed step.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Frames begun since the world started; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    public bool InFixedStep { get; private set; }

    internal void BeginFrame(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0)) unscaledDelta = 0;   // also catches NaN
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        frameDeltaTime = IsPaused ? 0f : unscaledDelta * timeScale;
        frameTime += frameDeltaTime;
    }

    internal void BeginFixedStep()
    {
        InFixedStep = true;
        FixedTime += FixedDeltaTime;
    }

    internal void EndFixedStep() => InFixedStep = false;
}
