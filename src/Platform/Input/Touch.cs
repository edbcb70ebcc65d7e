using System.Numerics;

namespace Quorvale.Platform.Input;

/// <summary>The phase of a touch in the current frame.</summary>
public enum TouchPhase
{
    None,
    /// <summary>The finger touched the screen this frame.</summary>
    Began,
    /// <summary>The finger moved this frame.</summary>
    Moved,
    /// <summary>The finger left the screen this frame (the touch is listed one last time).</summary>
    Ended,
    /// <summary>The system took the touch away (focus loss, too many fingers); no tap, no release.</summary>
    Canceled,
    /// <summary>The finger is down and did not move this frame.</summary>
    Stationary,
}

/// <summary>
/// One finger on the screen in the current frame. Positions are pixels from the bottom-left corner; times
/// are the world's unscaled seconds. The mouse is finger 0 while its button is down.
/// </summary>
public struct Touch
{
    public int FingerId { get; internal set; }

    public TouchPhase Phase { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>The movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 StartPosition { get; internal set; }

    /// <summary>When the touch began.</summary>
    public double StartTime { get; internal set; }

    /// <summary>The time of the touch's latest update (this frame while it is listed).</summary>
    public double Time { get; internal set; }

    /// <summary>True on an ended touch that was a tap: short, and never further than the tap radius from its start.</summary>
    public bool IsTap { get; internal set; }

    /// <summary>The furthest the finger went from its start, in pixels.</summary>
    public float MaxDistance { get; internal set; }

    public readonly bool IsInProgress => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;

    public override readonly string ToString() => $"touch {FingerId} {Phase} at {Position}";
}

/// <summary>The primary pointer in the current frame: the mouse, or the first finger on a touch screen.</summary>
public readonly record struct PointerState(
    Vector2 Position,
    bool IsPressedThisFrame,
    bool IsHeld,
    bool IsReleasedThisFrame,
    bool WasCanceled,
    int Id);
