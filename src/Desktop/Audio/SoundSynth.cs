using System.Buffers.Binary;

namespace Quorvale.Desktop.Audio;

/// <summary>
/// The game's sounds, made from code at start-up: short notes of a few soft waveforms with an attack and a
/// decay, written as 16-bit mono WAV data. Nothing is read from disk or downloaded. Each cue is a few notes
/// (frequency, start, length, level); the music is a two-bar loop of bass and arpeggio.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    private enum Wave { Sine, Triangle, Square, Noise }

    private readonly record struct Note(double Hz, double Start, double Length, float Level, Wave Wave = Wave.Triangle, double SlideTo = 0);

    /// <summary>The names of the effects (the game's cue names) and of the music loop.</summary>
    public static IReadOnlyList<string> EffectNames { get; } = ["button", "gate", "cubes-lost", "pickup", "win", "lose"];

    public const string MusicName = "music";

    /// <summary>The WAV file bytes of the named sound, or null for a name it does not make.</summary>
    public static byte[]? Make(string name) => name switch
    {
        "button" => Render([new(1046.5, 0, 0.05, 0.35f, Wave.Sine), new(1568, 0.012, 0.04, 0.15f, Wave.Sine)]),
        "gate" => Render([new(784, 0, 0.09, 0.4f), new(1046.5, 0.07, 0.1, 0.4f), new(1568, 0.14, 0.16, 0.35f)]),
        "cubes-lost" => Render([new(220, 0, 0.28, 0.45f, Wave.Square, SlideTo: 90), new(0, 0, 0.18, 0.3f, Wave.Noise)]),
        "pickup" => Render([new(1318.5, 0, 0.06, 0.3f, Wave.Sine), new(1975.5, 0.05, 0.1, 0.3f, Wave.Sine)]),
        "win" => Render([
            new(523.25, 0, 0.14, 0.4f), new(659.25, 0.12, 0.14, 0.4f), new(783.99, 0.24, 0.14, 0.4f),
            new(1046.5, 0.36, 0.4, 0.45f), new(523.25, 0.36, 0.4, 0.2f, Wave.Sine)]),
        "lose" => Render([
            new(392, 0, 0.2, 0.4f), new(311.13, 0.18, 0.2, 0.4f), new(261.63, 0.36, 0.45, 0.4f, Wave.Triangle, SlideTo: 246.94)]),
        MusicName => Render(MusicNotes(), length: MusicBars * BarSeconds),
        _ => null,
    };

    private const int MusicBars = 4;
    private const double BarSeconds = 2.0;   // 120 beats a minute, four beats a bar

    private static Note[] MusicNotes()
    {
        // C, A minor, F, G: a bass note a beat and an arpeggio in eighths, quiet under the effects.
        double[][] chords = [[261.63, 329.63, 392.0], [220.0, 261.63, 329.63], [174.61, 220.0, 261.63], [196.0, 246.94, 293.66]];
        var notes = new List<Note>();
        for (var bar = 0; bar < MusicBars; bar++)
        {
            var chord = chords[bar];
            var start = bar * BarSeconds;
            for (var beat = 0; beat < 4; beat++) notes.Add(new(chord[0] / 2, start + beat * 0.5, 0.45, 0.22f, Wave.Triangle));
            for (var eighth = 0; eighth < 8; eighth++)
            {
                var hz = chord[eighth % 3] * (eighth >= 4 ? 2 : 1);
                notes.Add(new(hz, start + eighth * 0.25, 0.2, 0.1f, Wave.Sine));
            }
        }
        return [.. notes];
    }

    private static byte[] Render(Note[] notes, double length = 0)
    {
        foreach (var n in notes) length = Math.Max(length, n.Start + n.Length);
        var samples = new float[(int)Math.Ceiling(length * SampleRate)];
        var noise = new Random(7);   // fixed seed: the same sound every start
        foreach (var n in notes)
        {
            var first = (int)(n.Start * SampleRate);
            var count = (int)(n.Length * SampleRate);
            var phase = 0.0;
            for (var i = 0; i < count && first + i < samples.Length; i++)
            {
                var t = (double)i / count;
                var hz = n.SlideTo > 0 ? n.Hz + (n.SlideTo - n.Hz) * t : n.Hz;
                phase += hz / SampleRate;
                var cycle = phase - Math.Floor(phase);
                var value = n.Wave switch
                {
                    Wave.Sine => Math.Sin(2 * Math.PI * cycle),
                    Wave.Triangle => 4 * Math.Abs(cycle - 0.5) - 1,
                    Wave.Square => cycle < 0.5 ? 0.6 : -0.6,
                    _ => noise.NextDouble() * 2 - 1,
                };
                samples[first + i] += (float)(value * Envelope(i, count)) * n.Level;
            }
        }
        return Wav(samples);
    }

    // A 5 ms attack and an exponential decay to silence at the note's end: no clicks.
    private static double Envelope(int i, int count)
    {
        var attack = SampleRate * 0.005;
        var rise = i < attack ? i / attack : 1;
        var fall = Math.Exp(-4.0 * i / count) * (1 - (double)i / count);
        return rise * fall;
    }

    /// <summary>16-bit mono PCM in a RIFF/WAVE container.</summary>
    public static byte[] Wav(ReadOnlySpan<float> samples)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);            // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);            // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            var s = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], s);
        }
        return bytes;
    }
}
