using System.Runtime.CompilerServices;

namespace Quorvale.Platform.Analytics;

/// <summary>What an event's field holds.</summary>
public enum AnalyticsValueKind
{
    None,
    Text,
    Boolean,
    Int32,
    Int64,
    Single,
    Double,
    /// <summary>Any other object, written in its invariant text form.</summary>
    Other,
}

/// <summary>
/// One named value of an event, as it leaves the device: a string, a bool, a whole or real number, or none.
/// Numbers are held as they are, not boxed, so that sending an event allocates nothing; <see cref="Value"/>
/// hands the value out as an object for whoever wants one.
/// </summary>
public readonly struct AnalyticsField
{
    private readonly object? reference;
    private readonly long bits;

    public AnalyticsField(string name, string? value) : this(name, value is null ? AnalyticsValueKind.None : AnalyticsValueKind.Text, value, 0) { }

    public AnalyticsField(string name, bool value) : this(name, AnalyticsValueKind.Boolean, null, value ? 1 : 0) { }

    public AnalyticsField(string name, int value) : this(name, AnalyticsValueKind.Int32, null, value) { }

    public AnalyticsField(string name, long value) : this(name, AnalyticsValueKind.Int64, null, value) { }

    public AnalyticsField(string name, float value) : this(name, AnalyticsValueKind.Single, null, BitConverter.DoubleToInt64Bits(value)) { }

    public AnalyticsField(string name, double value) : this(name, AnalyticsValueKind.Double, null, BitConverter.DoubleToInt64Bits(value)) { }

    /// <summary>A value of any type: the ones above are unpacked into their kind, anything else is kept as it is.</summary>
    public AnalyticsField(string name, object? value) : this(value switch
    {
        null => new AnalyticsField(name, (string?)null),
        string s => new AnalyticsField(name, s),
        bool b => new AnalyticsField(name, b),
        int i => new AnalyticsField(name, i),
        long l => new AnalyticsField(name, l),
        float f => new AnalyticsField(name, f),
        double d => new AnalyticsField(name, d),
        _ => new AnalyticsField(name, AnalyticsValueKind.Other, value, 0),
    })
    { }

    private AnalyticsField(string name, AnalyticsValueKind kind, object? reference, long bits)
    {
        Name = name;
        Kind = kind;
        this.reference = reference;
        this.bits = bits;
    }

    private AnalyticsField(AnalyticsField unpacked) => this = unpacked;

    public string Name { get; }

    public AnalyticsValueKind Kind { get; }

    /// <summary>The text of a <see cref="AnalyticsValueKind.Text"/> field, else none.</summary>
    public string? Text => Kind == AnalyticsValueKind.Text ? (string?)reference : null;

    public bool Boolean => bits != 0;

    /// <summary>The value of an Int32 or Int64 field.</summary>
    public long Whole => bits;

    /// <summary>The value of a Single or Double field.</summary>
    public double Real => BitConverter.Int64BitsToDouble(bits);

    /// <summary>The value as an object (boxed: for reading, not for the path that sends).</summary>
    public object? Value => Kind switch
    {
        AnalyticsValueKind.Text or AnalyticsValueKind.Other => reference,
        AnalyticsValueKind.Boolean => Boolean,
        AnalyticsValueKind.Int32 => (int)bits,
        AnalyticsValueKind.Int64 => bits,
        AnalyticsValueKind.Single => (float)Real,
        AnalyticsValueKind.Double => Real,
        _ => null,
    };

    public void Deconstruct(out string name, out object? value)
    {
        name = Name;
        value = Value;
    }

    public override string ToString() => $"{Name}={Value}";
}

/// <summary>The fields of an event: the first few held in place, more in an array of their own.</summary>
public struct AnalyticsFields
{
    public const int HeldInPlace = 4;

    private FieldBuffer held;
    private AnalyticsField[]? more;
    private int count;

    public readonly int Count => count;

    public readonly AnalyticsField this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, count);
            return index < HeldInPlace ? held[index] : more![index - HeldInPlace];
        }
    }

    public void Add(in AnalyticsField field)
    {
        if (count < HeldInPlace)
        {
            held[count++] = field;
            return;
        }
        var at = count - HeldInPlace;
        if (more is null || at == more.Length) Array.Resize(ref more, Math.Max(4, at * 2));
        more[at] = field;
        count++;
    }

    public readonly AnalyticsField[] ToArray()
    {
        var all = new AnalyticsField[count];
        for (var i = 0; i < count; i++) all[i] = this[i];
        return all;
    }

    [InlineArray(HeldInPlace)]
    private struct FieldBuffer
    {
        private AnalyticsField first;
    }
}

/// <summary>
/// One event a local analytics service sent, stamped when the game made the call: the wall-clock time (UTC),
/// the engine's scaled time, and the consent flag the game had handed to the ad service (none when not yet).
/// A value holding its own fields, so that it costs nothing to make and may be kept by whoever receives it.
/// </summary>
public readonly struct AnalyticsEvent(string service, DateTime wallTime, double engineTime, string name, in AnalyticsFields fields, bool? consent)
{
    private readonly AnalyticsFields fields = fields;

    public string Service { get; } = service;

    public DateTime WallTime { get; } = wallTime;

    public double EngineTime { get; } = engineTime;

    public string Name { get; } = name;

    public bool? Consent { get; } = consent;

    public int FieldCount => fields.Count;

    public AnalyticsField Field(int index) => fields[index];

    /// <summary>The fields, in a new array.</summary>
    public IReadOnlyList<AnalyticsField> Fields => fields.ToArray();

    /// <summary>The value of the field <paramref name="name"/>, or none.</summary>
    public object? this[string name]
    {
        get
        {
            for (var i = 0; i < fields.Count; i++)
            {
                if (fields[i].Name == name) return fields[i].Value;
            }
            return null;
        }
    }
}
