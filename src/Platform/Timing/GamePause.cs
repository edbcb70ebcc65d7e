namespace Quorvale.Platform.Timing;

/// <summary>
/// Stops game time. While the game is paused, scaled time stands still: the frame's scaled delta is 0, so
/// no fixed step runs (no physics, no physics-step hooks), spline followers, scaled tweens, scaled routines
/// and delayed calls, animators and particles on scaled time do not move; unscaled time, unscaled tweens
/// (fades of the pause screen) and the per-frame hooks go on, so a paused game still draws and answers its
/// menus. <see cref="GameTime.TimeScale"/> is left as it was and applies again on resume.
/// <para>Two kinds of pause meet here. The <b>application pause</b> is the player's: the window lost focus or
/// was minimised, or the player asked for it (Escape). It starts once, whatever asks for it first, sends
/// the application-pause hook (<c>OnApplicationPause(true)</c>) once, and lasts until the player resumes
/// (<see cref="ResumeApplication"/>), which sends <c>OnApplicationPause(false)</c> once: regaining focus
/// does not resume by itself. <b>Holds</b> are taken by services that cover the screen (a full-screen ad, a
/// consent dialog): game time stands still while any hold is kept, without the application hooks.</para>
/// <para>A pause takes effect at once: the rest of the frame it starts in has no scaled time (nothing moves
/// after the key that paused). A resume takes effect from the next frame.</para>
/// </summary>
public sealed class GamePause : WorldSystem
{
    private readonly List<object> holds = [];

    /// <summary>True while game time stands still, for any reason.</summary>
    public bool IsPaused => IsApplicationPaused || holds.Count > 0;

    /// <summary>True between the player's pause (focus lost, minimised, Escape) and the player's resume.</summary>
    public bool IsApplicationPaused { get; private set; }

    /// <summary>Why the application pause started ("focus lost", "minimised", "Escape"...), or none.</summary>
    public string? ApplicationPauseReason { get; private set; }

    /// <summary>Raised when game time stops (true) or runs again (false).</summary>
    public event Action<bool>? PausedChanged;

    /// <summary>Raised when the application pause starts (true) or the player resumes (false), after the hooks.</summary>
    public event Action<bool>? ApplicationPauseChanged;

    /// <summary>Starts the application pause; false (nothing sent) when it is already on.</summary>
    public bool PauseApplication(string reason)
    {
        if (IsApplicationPaused) return false;
        var wasPaused = IsPaused;
        IsApplicationPaused = true;
        ApplicationPauseReason = reason;
        Apply(wasPaused);
        World.SendApplicationPause(true);
        ApplicationPauseChanged?.Invoke(true);
        return true;
    }

    /// <summary>Ends the application pause (the player's resume); false when it was not on.</summary>
    public bool ResumeApplication()
    {
        if (!IsApplicationPaused) return false;
        var wasPaused = IsPaused;
        IsApplicationPaused = false;
        ApplicationPauseReason = null;
        Apply(wasPaused);
        World.SendApplicationPause(false);
        ApplicationPauseChanged?.Invoke(false);
        return true;
    }

    /// <summary>Holds game time still on behalf of <paramref name="owner"/> until it calls <see cref="Release"/>; a second hold by the same owner counts once.</summary>
    public void Hold(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (holds.Contains(owner)) return;
        var wasPaused = IsPaused;
        holds.Add(owner);
        Apply(wasPaused);
    }

    /// <summary>Lets go of <paramref name="owner"/>'s hold; game time runs again when nothing else holds it.</summary>
    public void Release(object owner)
    {
        var wasPaused = IsPaused;
        if (!holds.Remove(owner)) return;
        Apply(wasPaused);
    }

    public bool IsHeldBy(object owner) => holds.Contains(owner);

    /// <summary>
    /// True while game input must be ignored: the game is paused, or the pause ended in this frame (the key
    /// or click that resumed must not also play, whichever handler hears it next).
    /// </summary>
    public bool BlocksInput => IsPaused || endedFrame == World.Time.FrameCount;

    private int endedFrame = -1;

    private void Apply(bool wasPaused)
    {
        var paused = IsPaused;
        World.Time.IsPaused = paused;
        if (wasPaused && !paused) endedFrame = World.Time.FrameCount;
        if (paused != wasPaused) PausedChanged?.Invoke(paused);
    }
}
