using Quorvale.Platform.Logging;
using Quorvale.Platform.Mediation;

namespace Quorvale.Platform.Analytics;

/// <summary>
/// The world's analytics SDKs: the local services unless a test or host puts others in their place. The
/// host hands them the data folder (<see cref="RecordTo"/>) so each writes <c>analytics/&lt;service&gt;.jsonl</c>
/// there; without one (tests) they record to the log and their journals only. A folder that cannot be
/// written costs one warning, and the game goes on.
/// </summary>
public sealed class AnalyticsServices : WorldSystem
{
    public const string FolderName = "analytics";

    private bool warnedOfFiles;

    public LocalGameAnalytics LocalGameAnalytics { get; private set; } = null!;

    public LocalFacebook LocalFacebook { get; private set; } = null!;

    public LocalAppsFlyer LocalAppsFlyer { get; private set; } = null!;

    public IGameAnalyticsSdk GameAnalytics { get; set; } = null!;

    public IFacebookSdk Facebook { get; set; } = null!;

    public IAppsFlyerSdk AppsFlyer { get; set; } = null!;

    /// <summary>The consent flag the game has handed to the ad service, stamped on every event (none until it has).</summary>
    public Func<bool?> UserConsent { get; set; } = static () => null;

    /// <summary>The folder of the JSON-lines files, or none.</summary>
    public string? Folder { get; private set; }

    /// <summary>Rotate each file past this size.</summary>
    public long MaxFileBytes { get; set; } = JsonLinesFile.DefaultMaxBytes;

    /// <summary>The journals of the three local services.</summary>
    public IEnumerable<AnalyticsJournal> Journals => [LocalGameAnalytics.Journal, LocalFacebook.Journal, LocalAppsFlyer.Journal];

    /// <summary>Events the local services have sent in this world.</summary>
    public long EventCount => LocalGameAnalytics.Journal.Count + LocalFacebook.Journal.Count + LocalAppsFlyer.Journal.Count;

    protected internal override void OnAttached()
    {
        LocalGameAnalytics = new LocalGameAnalytics(this);
        LocalFacebook = new LocalFacebook(this);
        LocalAppsFlyer = new LocalAppsFlyer(this);
        UserConsent = ConsentHeldByTheAdService;
        GameAnalytics = LocalGameAnalytics;
        Facebook = LocalFacebook;
        AppsFlyer = LocalAppsFlyer;
    }

    // The flag the mediation SDK holds (the game hands it the user's answer); none in a world without ads.
    private bool? ConsentHeldByTheAdService() => World.FindSystem<MediationSystem>() is { } mediation ? mediation.Sdk.HasUserConsent() : null;

    /// <summary>From now on the local services write their lines to <c>analytics/</c> in <paramref name="dataFolder"/>.</summary>
    public void RecordTo(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        Folder = Path.Combine(Path.GetFullPath(dataFolder), FolderName);
        warnedOfFiles = false;
        foreach (var journal in Journals)
            journal.WriteTo(new JsonLinesFile(Path.Combine(Folder, journal.Service + JsonLinesFile.Extension), MaxFileBytes, onFailure: OnFileFailure));
    }

    private void OnFileFailure(JsonLinesFile file, string reason)
    {
        if (warnedOfFiles) return;
        warnedOfFiles = true;
        EngineLog.Warning($"Analytics events cannot be recorded in '{file.Path}' ({reason}); the game goes on without keeping them.");
    }

    protected internal override void OnWorldDisposed()
    {
        foreach (var journal in Journals) journal.Dispose();
    }
}
