using Quorvale.Platform.Logging;
using Quorvale.Platform.Scenes;

namespace Quorvale.Platform.Mediation;

/// <summary>
/// The world's ad-mediation SDK. Without one set by the host or a test, it is the <see cref="LocalAdService"/>,
/// with the settings in <see cref="SettingsPath"/> (defaults when the file is absent; a file that cannot be
/// read makes a service that fills no ad, and the error says why).
/// </summary>
public sealed class MediationSystem : WorldSystem
{
    public const string DefaultSettingsPath = "settings/LocalAdService.json";

    private IMediationSdk? sdk;

    public IMediationSdk Sdk
    {
        get => sdk ??= CreateLocalService();
        set => sdk = value;
    }

    /// <summary>The local ad service, when it is the SDK.</summary>
    public LocalAdService? Local => sdk as LocalAdService;

    /// <summary>The local service's settings asset, under the assets folder.</summary>
    public string SettingsPath { get; set; } = DefaultSettingsPath;

    /// <summary>The folder of the ad journal (ads.jsonl); none for no journal.</summary>
    public string? JournalFolder { get; set; }

    /// <summary>Nobody can click (no window): the local service answers its dialog and closes its ads by itself.</summary>
    public bool Unattended
    {
        get => unattended;
        set
        {
            unattended = value;
            if (Local is { } local) local.Unattended = value;
        }
    }

    private bool unattended;

    private LocalAdService CreateLocalService()
    {
        var database = World.GetSystem<AssetDatabase>();
        LocalAdServiceSettings settings;
        string? problem = null;
        if (!database.Exists(SettingsPath))
        {
            settings = new LocalAdServiceSettings();
            EngineLog.Info($"No {SettingsPath}: the local ad service runs with its default settings.");
        }
        else
        {
            try
            {
                settings = database.LoadSettings<LocalAdServiceSettings>(SettingsPath);
            }
            catch (Exception ex) when (ex is SceneDataException or InvalidCastException)
            {
                settings = new LocalAdServiceSettings();
                problem = $"the settings {SettingsPath} are unusable";
                EngineLog.Error($"The local ad service fills no ad: its settings cannot be used.\n{ex.Message}");
            }
        }
        var journal = JournalFolder is null ? AdsJournal.None() : AdsJournal.Open(JournalFolder);
        return new LocalAdService(World, settings, journal, problem) { Unattended = Unattended };
    }

    protected internal override void OnWorldDisposed() => Local?.Dispose();
}
