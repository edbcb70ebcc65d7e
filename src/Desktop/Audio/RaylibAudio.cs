using System.Runtime.InteropServices;
using Quorvale.Desktop.Hosting;
using Quorvale.Platform.Audio;
using Quorvale.Platform.Logging;
using Raylib_cs;

namespace Quorvale.Desktop.Audio;

/// <summary>
/// The engine's sound through the window library's audio device: the synthesised effects as sounds, the
/// music as a looping stream, the master volume as the listener's volume. <see cref="Open"/> gives none,
/// with one line in the log, when there is no audio device: the game then plays silently.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    public const string NoDeviceMessage = "No audio device: the game plays without sound.";

    private readonly Dictionary<string, Sound> effects = new(StringComparer.Ordinal);
    private readonly List<Sound> paused = [];
    private Music music;
    private byte* musicData;
    private bool musicLoaded;
    private bool musicOn;
    private bool isPaused;

    private RaylibAudio()
    {
    }

    /// <summary>Opens the audio device and makes the sounds; none when there is no device.</summary>
    public static RaylibAudio? Open()
    {
        // Without a device the library (and ALSA under it) writes its own warnings; the one line below says all of it.
        QuietAlsa();
        if (!OpenDevice())
        {
            EngineLog.Warning(NoDeviceMessage);
            return null;
        }
        var audio = new RaylibAudio();
        // The library's notes on each sound made stay out of the log, its warnings do not.
        using (RaylibTrace.Quiet(TraceLogLevel.Warning))
        {
            foreach (var name in SoundSynth.EffectNames)
            {
                var wave = Raylib.LoadWaveFromMemory(".wav", SoundSynth.Make(name)!);
                audio.effects[name] = Raylib.LoadSoundFromWave(wave);
                Raylib.UnloadWave(wave);
            }
            audio.LoadMusic();
        }
        EngineLog.Info($"Audio: {audio.effects.Count} effects and a {SoundSynth.MusicName} loop made at {SoundSynth.SampleRate} Hz.");
        return audio;
    }

    // The device may open on a worker while the window opens on the main thread: its messages are quieted for
    // this thread only. Where the library prints for itself, only its own level can quiet it, for every thread.
    private static bool OpenDevice()
    {
        if (RaylibTrace.IsInstalled)
        {
            using (RaylibTrace.Quiet(TraceLogLevel.None)) Raylib.InitAudioDevice();
        }
        else
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        return Raylib.IsAudioDeviceReady();
    }

    // ALSA prints every failed probe of a missing sound card to standard error unless given a handler.
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    private void LoadMusic()
    {
        // A stream reads its data while it plays: the bytes live in native memory until the stream is unloaded.
        var bytes = SoundSynth.Make(SoundSynth.MusicName)!;
        musicData = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(musicData, bytes.Length));
        var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        music = Raylib.LoadMusicStreamFromMemory(type, musicData, bytes.Length);
        musicLoaded = Raylib.IsMusicValid(music);
        if (musicLoaded) music.Looping = true;
    }

    public bool PlayEffect(string cue, float volume)
    {
        if (!effects.TryGetValue(cue, out var sound)) return false;
        Raylib.PlaySound(sound);
        return true;
    }

    public bool PlayMusic(string name, float volume)
    {
        if (name != SoundSynth.MusicName || !musicLoaded) return false;
        musicOn = true;
        Raylib.PlayMusicStream(music);
        if (isPaused) Raylib.PauseMusicStream(music);
        return true;
    }

    public void StopMusic()
    {
        musicOn = false;
        if (musicLoaded) Raylib.StopMusicStream(music);
    }

    public void SetVolume(float volume) => Raylib.SetMasterVolume(volume);

    public void SetPaused(bool pause)
    {
        if (pause == isPaused) return;
        isPaused = pause;
        if (pause)
        {
            foreach (var sound in effects.Values)
            {
                if (!Raylib.IsSoundPlaying(sound)) continue;
                Raylib.PauseSound(sound);
                paused.Add(sound);
            }
            if (musicOn) Raylib.PauseMusicStream(music);
        }
        else
        {
            foreach (var sound in paused) Raylib.ResumeSound(sound);
            paused.Clear();
            if (musicOn) Raylib.ResumeMusicStream(music);
        }
    }

    public void Update()
    {
        if (musicOn && !isPaused) Raylib.UpdateMusicStream(music);
    }

    public void Dispose()
    {
        foreach (var sound in effects.Values) Raylib.UnloadSound(sound);
        effects.Clear();
        if (musicLoaded) Raylib.UnloadMusicStream(music);
        musicLoaded = false;
        if (musicData is not null) NativeMemory.Free(musicData);
        musicData = null;
        Raylib.CloseAudioDevice();
    }
}
