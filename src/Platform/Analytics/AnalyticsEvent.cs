namespace Quorvale.Platform.Analytics;

/// <summary>One named value of an event, as it leaves the device: a string, a bool, a whole or real number, or none.</summary>
public readonly record struct AnalyticsField(string Name, object? Value);

/// <summary>
/// One event a local analytics service sent, stamped when the game made the call: the wall-clock time (UTC),
/// the engine's scaled time, and the consent flag the game had handed to the ad service (none when not yet).
/// </summary>
public sealed record AnalyticsEvent(string Service, DateTime WallTime, double EngineTime, string Name, IReadOnlyList<AnalyticsField> Fields, bool? Consent)
{
    /// <summary>The value of the field <paramref name="name"/>, or none.</summary>
    public object? this[string name]
    {
        get
        {
            foreach (var field in Fields)
            {
                if (field.Name == name) return field.Value;
            }
            return null;
        }
    }
}
