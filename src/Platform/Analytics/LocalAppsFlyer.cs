using System.Text.Json;
using Quorvale.Platform.Logging;

namespace Quorvale.Platform.Analytics;

/// <summary>
/// The AppsFlyer service as the game sees it, on this machine: a start completes after the service's
/// latency ("start" in <c>analytics/appsflyer.jsonl</c>), then the conversion data reaches the receiver the
/// game gave (<see cref="ConversionData"/>, or the failure <see cref="ConversionError"/>); in-app events go
/// to the same file. The dev key and app identifier are held, never written anywhere.
/// </summary>
public sealed class LocalAppsFlyer : LocalAnalyticsService, IAppsFlyerSdk
{
    public const string ServiceName = "appsflyer";

    private IAppsFlyerConversionData? receiver;
    private string devKey = "";
    private string appId = "";

    internal LocalAppsFlyer(AnalyticsServices services) : base(services, new AnalyticsJournal(ServiceName, "AppsFlyer")) { }

    public bool IsDebug { get; private set; }

    public bool IsStarted { get; private set; }

    /// <summary>Whether a dev key was given (the key itself is never shown).</summary>
    public bool HasDevKey => devKey.Length > 0;

    /// <summary>Whether an app identifier was given.</summary>
    public bool HasAppId => appId.Length > 0;

    /// <summary>The conversion data delivered after a start: an organic first install unless told otherwise.</summary>
    public string ConversionData { get; set; } = """{"af_status":"Organic","af_message":"organic install","is_first_launch":true}""";

    /// <summary>When set, the conversion data fails with this text instead.</summary>
    public string? ConversionError { get; set; }

    public void SetIsDebug(bool shouldEnable) => IsDebug = shouldEnable;

    public void InitSDK(string devKey, string appId, IAppsFlyerConversionData receiver)
    {
        this.devKey = devKey ?? "";
        this.appId = appId ?? "";
        this.receiver = receiver;
        if (!HasDevKey) EngineLog.Info("AppsFlyer has no dev key: its events are recorded on this machine only.");
    }

    public void StartSDK()
    {
        if (IsStarted) return;
        IsStarted = true;
        Later(() =>
        {
            Journal.Write(Stamp("start", new AnalyticsField("debug", IsDebug)));
            BecomeReady();
            if (receiver is null) return;
            if (ConversionError is string error) receiver.onConversionDataFail(error);
            else receiver.onConversionDataSuccess(ConversionData);
        });
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues)
    {
        ArgumentNullException.ThrowIfNull(eventValues);
        var fields = default(AnalyticsFields);
        // A dictionary's own enumerator, not the interface's (a new object each time).
        if (eventValues is Dictionary<string, string> dictionary)
        {
            foreach (var (name, value) in dictionary) fields.Add(new(name, value));
        }
        else
        {
            foreach (var (name, value) in eventValues) fields.Add(new(name, value));
        }
        Send(Stamp(eventName, fields));
    }

    public void AFLog(string methodName, string text) => EngineLog.Info($"AppsFlyer {methodName}: {text}");

    public Dictionary<string, object> CallbackStringToDictionary(string text)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(text ?? "");
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            foreach (var member in document.RootElement.EnumerateObject()) result[member.Name] = ToValue(member.Value);
        }
        catch (JsonException ex)
        {
            AFLog("CallbackStringToDictionary", $"the callback text is not a JSON object ({ex.Message})");
            result.Clear();
        }
        return result;
    }

    private static object ToValue(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => value.GetDouble(),
        _ => value.GetRawText(),
    };
}
