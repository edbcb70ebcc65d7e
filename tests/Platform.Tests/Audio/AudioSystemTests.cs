/*
 * Checks the audio system's rules for pausing, volume, muting and history without playing any
 * sound. The constructor swaps in FakeBackend, which logs each call as text, so a test can compare
 * what the system recorded in Played with what reached the backend, in order.
 */
using Quorvale.Platform.Audio;
using Quorvale.Platform.Hosting;

namespace Quorvale.Platform.Tests.Audio;

public sealed class AudioSystemTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly FakeBackend backend = new();
    private readonly AudioSystem audio;

    public AudioSystemTests()
    {
        audio = world.GetSystem<AudioSystem>();
        audio.Backend = backend;
    }

    public void Dispose() => world.Dispose();

    private sealed class FakeBackend : IAudioBackend
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Returning false for "unknown" plays the part of a missing sound and triggers the
        /// system's warning.
        /// </summary>
        public bool PlayEffect(string cue, float volume) { Calls.Add($"effect {cue} {volume}"); return cue != "unknown"; }
        public bool PlayMusic(string music, float volume) { Calls.Add($"music {music}"); return true; }
        public void StopMusic() => Calls.Add("stop music");
        public void SetVolume(float volume) => Calls.Add($"volume {volume}");
        public void SetPaused(bool paused) => Calls.Add(paused ? "pause" : "resume");
        public void Update() { }
    }

    [Fact]
    public void CuesAreRecordedWithTheirFrameAndThePauseStopsGameCuesButNotInterfaceOnes()
    {
        world.Step(3);
        Assert.True(audio.Play("gate"));
        world.Pause.PauseApplication("Escape");
        Assert.False(audio.Play("pickup"));
        Assert.True(audio.PlayInterface("button"));
        world.Pause.ResumeApplication();
        world.Step();
        audio.Play("win");

        Assert.Equal([("gate", 3), ("button", 3), ("win", 4)], audio.Played.Select(p => (p.Name, p.Frame)));
        // The leading "volume 1" comes from assigning the backend, which is told the current
        // volume at once. The refused "pickup" appears neither here nor in the history.
        Assert.Equal(["volume 1", "effect gate 1", "pause", "effect button 1", "resume", "effect win 1"], backend.Calls);
    }

    [Fact]
    public void VolumeAndMuteReachTheBackendAndAreAnnouncedOnlyWhenTheyChange()
    {
        var changes = 0;
        audio.SettingsChanged += () => changes++;
        // Drops the volume call made when the backend was assigned.
        backend.Calls.Clear();

        audio.Volume = 0.5f;
        audio.Volume = 0.5f;
        audio.Muted = true;
        audio.Play("gate");
        // Clamped to 1 and announced, but while muted the backend is still sent 0; the new volume
        // is heard only after unmuting.
        audio.Volume = 7f;
        audio.Muted = false;
        audio.Volume = float.NaN;

        Assert.Equal(["volume 0.5", "volume 0", "effect gate 0", "volume 0", "volume 1"], backend.Calls.Take(5));
        Assert.Equal(1f, audio.Volume);
        Assert.Equal(4, changes);   // 0.5, muted, 1 (clamped from 7), unmuted; NaN counts as 1: no change
    }

    [Fact]
    public void TheHistoryKeepsTheLatestCuesAndAnUnknownSoundIsOneWarning()
    {
        // Ten cues more than the history holds, so the oldest must go, and "unknown" is played
        // repeatedly to show that it warns only once.
        for (var i = 0; i < AudioSystem.HistoryLength + 10; i++) audio.Play(i % 2 == 0 ? "gate" : "unknown");

        Assert.Equal(AudioSystem.HistoryLength, audio.Played.Count);
        Assert.Single(world.Warnings, w => w.Text.Contains("'unknown'", StringComparison.Ordinal));
    }
}
