using Quorvale.Platform.Logging;

namespace Quorvale.Platform.Analytics;

/// <summary>
/// What the three local analytics services share: they answer later, on the main thread, through the
/// world's scheduler (never inside the call that asked), and they hold the events the game sends before
/// they are ready, as the real SDKs keep theirs in a local store, sending them once ready. The store is
/// bounded: past <see cref="MaxPendingEvents"/> the oldest event is dropped, with one warning.
/// </summary>
public abstract class LocalAnalyticsService
{
    /// <summary>Events kept while the service is not ready.</summary>
    public const int MaxPendingEvents = 256;

    private readonly Queue<AnalyticsEvent> pending = new();
    private readonly AnalyticsServices services;
    private bool warnedOfDrop;

    private protected LocalAnalyticsService(AnalyticsServices services, AnalyticsJournal journal)
    {
        this.services = services;
        Journal = journal;
    }

    /// <summary>What the service has sent.</summary>
    public AnalyticsJournal Journal { get; }

    /// <summary>Seconds of game time the service takes to answer a start (initialization, conversion data).</summary>
    public float LatencySeconds { get; set; } = 0.25f;

    /// <summary>True once the service sends events as they come.</summary>
    public bool IsReady { get; private set; }

    public int PendingCount => pending.Count;

    protected World World => services.World;

    /// <summary>An event stamped now, with the consent flag the game has handed to the ad service.</summary>
    protected AnalyticsEvent Stamp(string name, in AnalyticsFields fields) =>
        new(Journal.Service, DateTime.UtcNow, World.Time.ScaledTime, name, fields, services.UserConsent());

    protected AnalyticsEvent Stamp(string name) => Stamp(name, default(AnalyticsFields));

    protected AnalyticsEvent Stamp(string name, in AnalyticsField first)
    {
        var fields = default(AnalyticsFields);
        fields.Add(first);
        return Stamp(name, fields);
    }

    protected AnalyticsEvent Stamp(string name, in AnalyticsField first, in AnalyticsField second, in AnalyticsField third)
    {
        var fields = default(AnalyticsFields);
        fields.Add(first);
        fields.Add(second);
        fields.Add(third);
        return Stamp(name, fields);
    }

    /// <summary>Sends the event, or keeps it until the service is ready.</summary>
    protected void Send(in AnalyticsEvent e)
    {
        if (IsReady)
        {
            Journal.Write(e);
            return;
        }
        if (pending.Count >= MaxPendingEvents)
        {
            pending.Dequeue();
            if (!warnedOfDrop)
            {
                warnedOfDrop = true;
                EngineLog.Warning($"{Journal.DisplayName} is not started and holds {MaxPendingEvents} events already; the oldest are dropped.");
            }
        }
        pending.Enqueue(e);
    }

    /// <summary>From now on events are sent at once; the ones kept meanwhile go first, in order.</summary>
    protected void BecomeReady()
    {
        IsReady = true;
        while (pending.Count > 0) Journal.Write(pending.Dequeue());
    }

    /// <summary>Runs <paramref name="answer"/> after <see cref="LatencySeconds"/>, on the main thread.</summary>
    protected void Later(Action answer) => World.Scheduler.Delay(answer, LatencySeconds);
}
