namespace Quorvale.Runner;

/// <summary>The pointer's press state in a frame.</summary>
public enum InputState
{
    /// <summary>Released this frame.</summary>
    up = 0,
    /// <summary>Pressed this frame.</summary>
    down = 1,
    /// <summary>Held down this frame.</summary>
    hold = 2,
}
