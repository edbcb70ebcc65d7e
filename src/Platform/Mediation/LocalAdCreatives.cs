namespace Quorvale.Platform.Mediation;

/// <summary>
/// What the local ad service has to show: a fixed set of creatives for each format, each network's placement
/// of each format, and the texts its screens put up for them, all written once when the service starts (or
/// when its list of networks is changed) rather than for every ad, so that serving and showing ads in play
/// allocates nothing. An ad the service did not make (a test's, say) still gets its texts, written for it.
/// </summary>
internal sealed class LocalAdCreatives
{
    private const string FallbackNetwork = "Local Exchange";

    private static readonly string[] Titles = ["Gem Garden", "Stack Quest", "Tile Tower", "Harbor Puzzles", "Sky Sorter", "Block Bakery"];
    private static readonly AdFormat[] Formats = [AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.Banner];

    private readonly LocalAdServiceSettings settings;
    private readonly string[][] creatives;
    private readonly Dictionary<string, string> titles = new(StringComparer.Ordinal);
    private string[]? networksRead;
    private string[] networks = [];
    private string[][] placements = [];
    private readonly Dictionary<(string Creative, string Network), (string Banner, string FullScreen)> lines = [];

    public LocalAdCreatives(LocalAdServiceSettings settings)
    {
        this.settings = settings;
        creatives = new string[Formats.Length][];
        foreach (var format in Formats)
        {
            var names = creatives[(int)format] = new string[Titles.Length];
            for (var t = 0; t < Titles.Length; t++)
            {
                names[t] = $"{Titles[t]} ({AdsJournal.FormatName(format)})";
                titles[names[t]] = Titles[t];
            }
        }
        Refresh();
    }

    public static int TitleCount => Titles.Length;

    /// <summary>The networks ads come from: the settings' list, or one when it is empty.</summary>
    public ReadOnlySpan<string> Networks
    {
        get
        {
            Refresh();
            return networks;
        }
    }

    public string Creative(AdFormat format, int title) => creatives[(int)format][title];

    public string Placement(int network, AdFormat format)
    {
        Refresh();
        return placements[network][(int)format];
    }

    /// <summary>The creative's title, as its screens show it: the identifier up to its format.</summary>
    public string Title(MediationAdInfo ad)
    {
        var id = ad.CreativeIdentifier ?? "";
        if (titles.TryGetValue(id, out var title)) return title;
        var cut = id.IndexOf(" (", StringComparison.Ordinal);
        return cut > 0 ? id[..cut] : id;
    }

    /// <summary>The banner's line: "Gem Garden · House Ads".</summary>
    public string BannerLine(MediationAdInfo ad)
    {
        Refresh();
        return lines.TryGetValue((ad.CreativeIdentifier ?? "", ad.NetworkName ?? ""), out var known) ? known.Banner : $"{Title(ad)} · {ad.NetworkName}";
    }

    /// <summary>A full-screen ad's line under its badge: "from House Ads · Gem Garden (interstitial)".</summary>
    public string FullScreenLine(MediationAdInfo ad)
    {
        Refresh();
        return lines.TryGetValue((ad.CreativeIdentifier ?? "", ad.NetworkName ?? ""), out var known) ? known.FullScreen : $"from {ad.NetworkName} · {ad.CreativeIdentifier}";
    }

    // The settings are plain fields: a list of networks put in their place is read again.
    private void Refresh()
    {
        if (ReferenceEquals(networksRead, settings.networks) && networks.Length > 0) return;
        networksRead = settings.networks;
        networks = settings.networks is { Length: > 0 } given ? [.. given.Select(n => n ?? FallbackNetwork)] : [FallbackNetwork];
        placements = [.. networks.Select(n => Formats.Select(f => $"{n} / {AdsJournal.FormatName(f)}").ToArray())];
        lines.Clear();
        foreach (var network in networks)
        {
            foreach (var format in Formats)
            {
                for (var t = 0; t < Titles.Length; t++)
                {
                    var creative = creatives[(int)format][t];
                    lines[(creative, network)] = ($"{Titles[t]} · {network}", $"from {network} · {creative}");
                }
            }
        }
    }
}
