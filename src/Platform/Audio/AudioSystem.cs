using Quorvale.Platform.Logging;

namespace Quorvale.Platform.Audio;

/// <summary>A cue the game asked for: its name, the frame and the real time at which it was asked.</summary>
public readonly record struct PlayedCue(string Name, int Frame, double UnscaledTime);

/// <summary>What makes the sounds: the desktop's audio device, or nothing (headless, no device).</summary>
public interface IAudioBackend
{
    /// <summary>Starts the effect called <paramref name="cue"/> at <paramref name="volume"/> (0 to 1); false when it has no such sound.</summary>
    bool PlayEffect(string cue, float volume);

    /// <summary>Starts (or restarts) the music loop called <paramref name="music"/>; false when it has no such music.</summary>
    bool PlayMusic(string music, float volume);

    void StopMusic();

    /// <summary>The volume of everything playing and to come, 0 when muted.</summary>
    void SetVolume(float volume);

    /// <summary>Pauses what is playing (true) or lets it go on where it stopped (false).</summary>
    void SetPaused(bool paused);

    /// <summary>Once a frame: keeps streamed music fed.</summary>
    void Update();
}

/// <summary>
/// The game's sound, as the engine sees it: cues by name ("gate", "win"...), one music loop, a volume and a
/// mute switch. Every cue asked for is recorded in <see cref="Played"/> (the last <see cref="HistoryLength"/>),
/// with or without a device, so headless tests can tell which cue played when. A backend, when the host has
/// one, makes the sounds. While the game is paused (<see cref="Timing.GamePause"/>) the music and the effects
/// in flight pause and game cues are not started; interface cues (<see cref="PlayInterface"/>, a button
/// press on the pause screen) still play.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    public const int HistoryLength = 256;

    // With room for the whole history from the start: grown as cues come, it was made again at every doubling, in play.
    private readonly Queue<PlayedCue> played = new(HistoryLength);
    private readonly HashSet<string> unknown = new(StringComparer.Ordinal);
    private IAudioBackend? backend;
    private float volume = 1f;
    private bool muted;

    /// <summary>Where the sounds come out; none plays silently (the cues are still recorded).</summary>
    public IAudioBackend? Backend
    {
        get => backend;
        set
        {
            backend = value;
            backend?.SetVolume(EffectiveVolume);
            if (backend is not null && Music is string music) backend.PlayMusic(music, EffectiveVolume);
            if (backend is not null && World.Pause.IsPaused) backend.SetPaused(true);
        }
    }

    /// <summary>The master volume, 0 to 1 (out-of-range and non-finite values are clamped, NaN counts as 1).</summary>
    public float Volume
    {
        get => volume;
        set
        {
            var clamped = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            if (clamped == volume) return;
            volume = clamped;
            backend?.SetVolume(EffectiveVolume);
            SettingsChanged?.Invoke();
        }
    }

    public bool Muted
    {
        get => muted;
        set
        {
            if (value == muted) return;
            muted = value;
            backend?.SetVolume(EffectiveVolume);
            SettingsChanged?.Invoke();
        }
    }

    /// <summary>What the listener hears: 0 when muted, else the volume.</summary>
    public float EffectiveVolume => muted ? 0f : volume;

    /// <summary>The music loop asked for, or none.</summary>
    public string? Music { get; private set; }

    /// <summary>Raised when the volume or the mute switch changes (the desktop host remembers them).</summary>
    public event Action? SettingsChanged;

    /// <summary>Raised for every cue recorded.</summary>
    public event Action<PlayedCue>? CuePlayed;

    /// <summary>The cues asked for, oldest first (at most <see cref="HistoryLength"/>).</summary>
    public IReadOnlyCollection<PlayedCue> Played => played;

    protected internal override void OnAttached() => World.Pause.PausedChanged += paused => backend?.SetPaused(paused);

    /// <summary>Plays a game cue; while the game is paused it is dropped (false).</summary>
    public bool Play(string cue)
    {
        ArgumentException.ThrowIfNullOrEmpty(cue);
        if (World.Pause.IsPaused) return false;
        return Start(cue);
    }

    /// <summary>Plays an interface cue (a button press): it plays while the game is paused too.</summary>
    public bool PlayInterface(string cue)
    {
        ArgumentException.ThrowIfNullOrEmpty(cue);
        return Start(cue);
    }

    /// <summary>Starts the music loop (replacing the one playing).</summary>
    public void PlayMusic(string music)
    {
        ArgumentException.ThrowIfNullOrEmpty(music);
        if (Music == music) return;
        Music = music;
        if (backend is not null && !backend.PlayMusic(music, EffectiveVolume)) WarnUnknown(music);
    }

    public void StopMusic()
    {
        if (Music is null) return;
        Music = null;
        backend?.StopMusic();
    }

    public int CountPlayed(string cue)
    {
        var n = 0;
        foreach (var p in played)
        {
            if (p.Name == cue) n++;
        }
        return n;
    }

    private bool Start(string cue)
    {
        var entry = new PlayedCue(cue, World.Time.FrameCount, World.Time.UnscaledTime);
        if (played.Count == HistoryLength) played.Dequeue();
        played.Enqueue(entry);
        if (backend is not null && !backend.PlayEffect(cue, EffectiveVolume)) WarnUnknown(cue);
        CuePlayed?.Invoke(entry);
        return true;
    }

    private void WarnUnknown(string cue)
    {
        if (unknown.Add(cue)) EngineLog.Warning($"No sound is made for the cue '{cue}'; it plays silently.");
    }

    /// <summary>Keeps the backend's music fed, once a frame after the game has run.</summary>
    protected internal override void AfterLateUpdate() => backend?.Update();
}
