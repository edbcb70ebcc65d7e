namespace Quorvale.Platform.Analytics;

/// <summary>
/// The Facebook service as the game sees it, on this machine: initialization completes after the
/// service's latency and then calls the game back; app activations ("fb_mobile_activate_app") and app
/// events go to <c>analytics/facebook.jsonl</c>. <see cref="FailFirstInitialization"/> makes the first
/// initialization end without the SDK initialized, as a device without network would.
/// </summary>
public sealed class LocalFacebook : LocalAnalyticsService, IFacebookSdk
{
    public const string ServiceName = "facebook";
    public const string ActivateAppEvent = "fb_mobile_activate_app";

    internal LocalFacebook(AnalyticsServices services) : base(services, new AnalyticsJournal(ServiceName, "Facebook")) { }

    public bool IsInitialized { get; private set; }

    /// <summary>The first initialization completes without success; the ones after it succeed.</summary>
    public bool FailFirstInitialization { get; set; }

    /// <summary>Initializations asked for so far.</summary>
    public int Initializations { get; private set; }

    public void Init(Action onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        Initializations++;
        var fails = FailFirstInitialization && Initializations == 1;
        Later(() =>
        {
            if (!fails && !IsInitialized)
            {
                IsInitialized = true;
                Journal.Write(Stamp("initialize"));
                BecomeReady();
            }
            onInitComplete();
        });
    }

    public void ActivateApp() => Send(Stamp(ActivateAppEvent));

    public void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var fields = default(AnalyticsFields);
        if (valueToSum is float value) fields.Add(new("valueToSum", value));
        // A dictionary's own enumerator, not the interface's (a new object each time).
        if (parameters is Dictionary<string, object> dictionary)
        {
            foreach (var (name, v) in dictionary) fields.Add(new(name, v));
        }
        else
        {
            foreach (var (name, v) in parameters) fields.Add(new(name, v));
        }
        Send(Stamp(logEvent, fields));
    }
}
