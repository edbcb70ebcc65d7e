/*
 * Checks each synthesised effect and the music by reading the WAV bytes that SoundSynth.Make
 * returns: the header, the length and the loudest sample. A name it does not know gives null.
 */
using System.Buffers.Binary;
using Quorvale.Desktop.Audio;

namespace Quorvale.Desktop.Tests.Hosting;

public sealed class SoundSynthTests
{
    public static TheoryData<string> Names => new([.. SoundSynth.EffectNames, SoundSynth.MusicName]);

    [Theory]
    [MemberData(nameof(Names))]
    public void EverySoundIsAShortAudibleMonoWaveWithoutClipping(string name)
    {
        var wav = SoundSynth.Make(name)!;

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        // Offsets are those of the plain 44-byte WAV header: channels at 22, sample rate at 24,
        // samples from 44.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(SoundSynth.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        var samples = (wav.Length - 44) / 2;
        var seconds = (double)samples / SoundSynth.SampleRate;
        Assert.InRange(seconds, 0.03, name == SoundSynth.MusicName ? 12 : 1.5);
        var peak = 0;
        // Widened to int first, because Math.Abs on the short -32768 would overflow.
        for (var i = 0; i < samples; i++) peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2))));
        // The range is 3276 to 32766, so a single sample at full scale counts as clipped.
        Assert.InRange(peak, short.MaxValue / 10, short.MaxValue - 1);   // audible, never clipped
    }

    [Fact]
    public void ANameItDoesNotMakeGivesNothing() => Assert.Null(SoundSynth.Make("thunder"));
}
