/*
 * Builds and runs the local ad service's screens and its banner. The service calls a Show method,
 * which sets the state in Open, puts the screen up and lets Opened hold the game and run the first
 * Tick; OnUpdate then ticks in real time, which moves countdowns, earns the reward and, in an
 * unattended run, answers or closes. Close hides the screens, releases the hold and only then
 * reports to the service. Current, elapsed, length and shownSecond are shared by all the screens,
 * so one must be closed before another opens. The banner keeps state of its own.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Quorvale.Platform.Timing;
using Quorvale.Platform.UI;
using static Quorvale.Platform.Mediation.OverlayParts;

namespace Quorvale.Platform.Mediation;

/// <summary>Which screen of the local ad service covers the game.</summary>
public enum LocalAdScreen
{
    /// <summary>
    /// The enumeration's default value, so Current says that nothing is up before the first screen
    /// has been opened.
    /// </summary>
    None,
    ConsentDialog,
    Interstitial,
    Rewarded,
    BannerPage,
    Debugger,
}

/// <summary>
/// The local ad service's screens, built once as UI elements on their own canvas, drawn above every canvas
/// of the game (<see cref="SortingOrder"/>) and anchored to the screen's edges and centre so they fit any
/// window. One full-screen screen at a time; it holds game time still (<see cref="GamePause.Hold"/>) while it
/// is up, and the game's controllers ignore input meanwhile. The banner is drawn
/// under the full-screen ones and keeps its band of the screen clear of the game's panels.
/// </summary>
public sealed class LocalAdScreens : Behaviour
{
    public const int SortingOrder = 30000;

    /// <summary>
    /// In canvas units: UpdateInsets multiplies the height by the canvas's scale factor to get
    /// pixels.
    /// </summary>
    private static readonly Vector2 BannerSize = new(840, 132);
    private static readonly Color Dim = new(0.02f, 0.03f, 0.06f, 0.72f);
    private static readonly Color Ink = new(0.1f, 0.12f, 0.18f);
    private static readonly Color Green = new(0.24f, 0.75f, 0.35f);
    private static readonly Color Slate = new(0.45f, 0.5f, 0.58f);
    private static readonly Color CloseColor = new(0.12f, 0.14f, 0.2f, 0.9f);
    private static readonly Color[] Palette = [new(0.93f, 0.45f, 0.22f), new(0.25f, 0.55f, 0.9f), new(0.55f, 0.35f, 0.85f), new(0.2f, 0.7f, 0.6f), new(0.9f, 0.3f, 0.45f)];

    // The countdowns' labels, written once for the seconds an ad usually runs.
    private static readonly CountdownTexts CloseIn = new("Close in {0}");
    private static readonly CountdownTexts RewardIn = new("Reward in {0} s");

    private readonly StringBuilder scratch = new();
    private LocalAdService service = null!;
    /// <summary>
    /// True between Hold and Release of the game's pause, so that ReleaseHold can be called from
    /// both Close and OnDestroyed and still release just once.
    /// </summary>
    private bool holding;
    private float elapsed;
    /// <summary>
    /// Seconds until an interstitial may be closed or a rewarded ad pays out. The banner page and
    /// the debugger use it only to close themselves in an unattended run, and the consent dialog
    /// not at all.
    /// </summary>
    private float length;
    /// <summary>
    /// The last count put on screen, so that Tick touches labels only when it changes; -1 means
    /// nothing drawn yet. An ad of length 0 starts with a count of 0, which differs from -1, so its
    /// close button is still set up on the first tick. For the debugger it counts quarter seconds
    /// instead.
    /// </summary>
    private int shownSecond = -1;
    /// <summary>
    /// Set once the service has been told of the reward for this showing, and cleared by Open for
    /// the next.
    /// </summary>
    private bool rewardGiven;

    private RectTransform bannerStrip = null!;
    private RectTransform bannerBox = null!;
    private Image bannerBackground = null!;
    private Image bannerCreative = null!;
    private Text bannerLabel = null!;
    /// <summary>
    /// Whether the service wants the banner on screen, apart from BannerLoaded: a hidden banner can
    /// hold an ad, and a visible one can still be loading.
    /// </summary>
    private bool bannerVisible;
    private BannerPosition bannerPosition = BannerPosition.BottomCenter;

    private FullScreenAd interstitialScreen = null!;
    private FullScreenAd rewardedScreen = null!;
    private RectTransform bannerPage = null!;
    private Text bannerPageTitle = null!;
    private Button bannerPageClose = null!;
    private RectTransform consent = null!;
    private Button acceptButton = null!;
    private Button declineButton = null!;
    private RectTransform debugger = null!;
    private Text debuggerText = null!;
    private Button debuggerClose = null!;

    public LocalAdScreen Current { get; private set; }

    /// <summary>The service that shows these screens.</summary>
    public LocalAdService Service => service;

    /// <summary>Real seconds the current screen has been up (stopped while another pause holds the game).</summary>
    public float TimeOnScreen => elapsed;

    /// <summary>The banner shows a loaded ad (not only its background).</summary>
    public bool BannerLoaded { get; private set; }

    public bool IsFullScreenUp => Current != LocalAdScreen.None;

    public bool BannerVisible => bannerVisible;

    public BannerPosition BannerPosition => bannerPosition;

    /// <summary>The banner's strip (its background), for pictures and tests.</summary>
    public RectTransform BannerStrip => bannerStrip;

    public Button AcceptButton => acceptButton;

    public Button DeclineButton => declineButton;

    /// <summary>
    /// The button a patient player presses to end the current screen: decline on the dialog, close once the
    /// ad has run (a rewarded ad to its reward); none while there is nothing to press yet.
    /// </summary>
    public Button? DismissButton => Current switch
    {
        LocalAdScreen.ConsentDialog => declineButton,
        LocalAdScreen.Interstitial => interstitialScreen.Close.interactable ? interstitialScreen.Close : null,
        LocalAdScreen.Rewarded => rewardGiven ? rewardedScreen.Close : null,
        LocalAdScreen.BannerPage => bannerPageClose,
        LocalAdScreen.Debugger => debuggerClose,
        _ => null,
    };

    /// <summary>The label of the shown ad's countdown (or of its close button, for an interstitial).</summary>
    public string CountdownText => Current switch
    {
        LocalAdScreen.Interstitial => interstitialScreen.CloseLabel.text,
        LocalAdScreen.Rewarded => rewardedScreen.Countdown.text,
        _ => "",
    };

    internal static LocalAdScreens Build(LocalAdService service)
    {
        var world = service.World;
        // CreateWith is given no world, so the service's own is made current before anything is
        // created.
        world.MakeCurrent();
        var root = SceneObject.CreateWith<RectTransform>("Local Ad Service");
        world.SurviveSceneLoads(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        // Half width, half height: a portrait window and a landscape one both keep every screen whole.
        scaler.matchWidthOrHeight = 0.5f;
        var screens = root.AddComponent<LocalAdScreens>();
        // Must come before BuildAll: the buttons made there take their handlers from the service.
        screens.service = service;
        screens.BuildAll((RectTransform)root.Transform);
        return screens;
    }

    private void BuildAll(RectTransform root)
    {
        // The banner is built before the full-screen screens so that they lie over it on the one
        // canvas they share.
        BuildBanner(root);
        interstitialScreen = FullScreenAd.Build(root, "Interstitial", AdFormat.Interstitial, service, this);
        rewardedScreen = FullScreenAd.Build(root, "Rewarded Ad", AdFormat.Rewarded, service, this);
        BuildBannerPage(root);
        BuildConsent(root);
        BuildDebugger(root);
    }

    // ---- banner ---------------------------------------------------------------------------------

    private void BuildBanner(RectTransform root)
    {
        bannerStrip = Element("Banner", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, BannerSize, new Vector2(0.5f, 0));
        bannerBackground = Fill(bannerStrip, Color.White, raycastTarget: false);
        // A fixed size of 824 by 116, centred in the strip: the background shows as a border of 8
        // units, and the ad keeps its width when PlaceBanner stretches the strip across the
        // screen.
        bannerBox = At("Banner Ad", bannerStrip, new Vector2(0.5f), Vector2.Zero, BannerSize - new Vector2(16, 16));
        bannerCreative = Fill(bannerBox, Palette[0], raycastTarget: true);
        bannerBox.SceneObject.AddComponent<Button>().onClick += service.BannerTapped;
        var badge = Element("Ad Badge", bannerBox, new Vector2(0, 1), new Vector2(0, 1), new Vector2(6, -6), new Vector2(64, 38), new Vector2(0, 1));
        Fill(badge, new Color(1f, 0.85f, 0.2f), raycastTarget: false);
        Label(Stretch("Label", badge), "Ad", 26, Ink, bold: true);
        bannerLabel = Label(Element("Text", bannerBox, Vector2.Zero, Vector2.One, new Vector2(30, 0), new Vector2(-90, -10)), "Loading ad...", 38, Color.White, bold: true);
        // Stays hidden until SetBannerVisible; placing the banner or giving it an ad does not show
        // it.
        bannerStrip.SceneObject.SetActive(false);
    }

    internal void PlaceBanner(BannerPosition position)
    {
        // A range test, not Enum.IsDefined: that reads the enumeration's values through reflection, whose cache a full
        // collection may drop, and a banner placed again after one (at a reload after a failed load) made it anew.
        bannerPosition = (uint)position <= (uint)BannerPosition.BottomRight ? position : BannerPosition.BottomCenter;
        // The pair serves as both anchor and pivot: x runs from 0 (left) to 1 (right), y from 0
        // (bottom) to 1 (top). Position 2 gives (1, 1), the top right corner. The last arm can
        // only be 8, since the range was tested above.
        var (x, y) = ((int)bannerPosition) switch
        {
            0 => (0f, 1f),
            1 => (0.5f, 1f),
            2 => (1f, 1f),
            3 => (0.5f, 0.5f),
            4 => (0f, 0.5f),
            5 => (1f, 0.5f),
            6 => (0f, 0f),
            7 => (0.5f, 0f),
            _ => (1f, 0f),
        };
        // Centred banners sit on a strip of the background colour across the screen, as on a phone.
        var across = x == 0.5f;
        // With pivot and anchor at the same point, a zero offset puts the strip flush with its
        // edge. Position 7 gives (0.5, 0): the anchors run from (0, 0) to (1, 0), and a width
        // delta of 0 then means the full width of the screen, 132 units high. A corner position
        // keeps the fixed 840 units.
        bannerStrip.Layout = new RectLayout
        {
            anchorMin = new Vector2(across ? 0 : x, y),
            anchorMax = new Vector2(across ? 1 : x, y),
            pivot = new Vector2(x, y),
            anchoredPosition = Vector2.Zero,
            sizeDelta = across ? new Vector2(0, BannerSize.Y) : BannerSize,
        };
        // Placing a banner also drops the ad it showed: it reads as loading until SetBannerAd is
        // called.
        bannerCreative.color = Palette[0];
        bannerLabel.text = "Loading ad...";
        BannerLoaded = false;
        UpdateInsets();
    }

    internal void SetBannerBackground(Color color) => bannerBackground.color = color;

    /// <summary>
    /// Changes neither size nor visibility, so the reserved band needs no update here.
    /// </summary>
    internal void SetBannerAd(MediationAdInfo ad)
    {
        bannerCreative.color = PaletteFor(ad);
        bannerLabel.text = service.Creatives.BannerLine(ad);
        BannerLoaded = true;
    }

    internal void SetBannerVisible(bool visible)
    {
        bannerVisible = visible;
        bannerStrip.SceneObject.SetActive(visible);
        UpdateInsets();
    }

    private void UpdateInsets()
    {
        var insets = World.GetSystem<ScreenInsets>();
        // Positions 3, 4 and 5 sit halfway up the screen and touch neither the top nor the bottom
        // edge, so there is no band to keep clear; a band reserved for an earlier position must
        // still be given up.
        if (!bannerVisible || (int)bannerPosition is 3 or 4 or 5)
        {
            insets.Clear(this);
            return;
        }
        // A scale factor of 0.5 turns the 132 units into 66 pixels. Positions 0 to 2 reserve them
        // at the top, and 6 to 8, the only ones left at this point, at the bottom.
        var pixels = BannerSize.Y * (GetComponent<Canvas>()?.ScaleFactor ?? 1f);
        var top = (int)bannerPosition <= 2;
        insets.Reserve(this, top ? pixels : 0, top ? 0 : pixels);
    }

    // ---- full-screen screens -----------------------------------------------------------------

    internal void ShowInterstitial(MediationAdInfo ad, float seconds)
    {
        // The seconds are how long the close button stays disabled while its label counts down.
        Open(LocalAdScreen.Interstitial, seconds);
        interstitialScreen.Show(ad, service.Creatives);
        Opened();
    }

    /// <summary>
    /// The seconds run to the reward, not to the close button: that one works from the start,
    /// labelled "Skip", and a player who uses it early closes the ad without RewardEarned having
    /// been called.
    /// </summary>
    internal void ShowRewarded(MediationAdInfo ad, float seconds)
    {
        Open(LocalAdScreen.Rewarded, seconds);
        rewardedScreen.Show(ad, service.Creatives);
        Opened();
    }

    internal void ShowExpandedBanner(MediationAdInfo ad)
    {
        // The 1.5 seconds matter only to an unattended run; a player closes the page with its
        // button.
        Open(LocalAdScreen.BannerPage, 1.5f);
        bannerPageTitle.text = $"{service.Creatives.Title(ad)}\n\nThe advertiser's page would open here.";
        bannerPage.SceneObject.SetActive(true);
        Opened();
    }

    internal void ShowConsent()
    {
        // No length: the dialog waits for a button, or for the answer time in the settings when
        // the run is unattended.
        Open(LocalAdScreen.ConsentDialog, 0f);
        consent.SceneObject.SetActive(true);
        Opened();
    }

    internal void ShowDebugger()
    {
        // Opening over an ad would replace Current, and Close would then no longer tell the
        // service that the ad had ended.
        if (IsFullScreenUp) return;
        Open(LocalAdScreen.Debugger, 1.5f);
        RefreshDebugger();
        debugger.SceneObject.SetActive(true);
        Opened();
    }

    // Opening a screen: the state set, then the screen put up, then the game held and the first tick run.
    private void Open(LocalAdScreen screen, float seconds)
    {
        Current = screen;
        elapsed = 0f;
        length = seconds;
        shownSecond = -1;
        rewardGiven = false;
    }

    private void Opened()
    {
        // The hold must come before the tick, because Tick(0) can already end the screen (an
        // unattended interstitial of length 0, say). Close then finds a hold to release; taken
        // afterwards, it would keep the game still with no screen up.
        World.Pause.Hold(this);
        holding = true;
        Tick(0f);
    }

    internal void Close()
    {
        var was = Current;
        if (was == LocalAdScreen.None) return;
        // Cleared before anything else, so that a second call returns at once and the service
        // already sees no screen when it is told below.
        Current = LocalAdScreen.None;
        interstitialScreen.Root.SceneObject.SetActive(false);
        rewardedScreen.Root.SceneObject.SetActive(false);
        bannerPage.SceneObject.SetActive(false);
        consent.SceneObject.SetActive(false);
        debugger.SceneObject.SetActive(false);
        // Released before the service is told, and nothing follows the report: a screen that the
        // service opens from within it keeps its own state and its own hold.
        ReleaseHold();
        // The consent dialog reports through Answer instead, and the debugger has nothing to
        // report.
        switch (was)
        {
            case LocalAdScreen.Interstitial: service.FullScreenClosed(AdFormat.Interstitial); break;
            case LocalAdScreen.Rewarded: service.FullScreenClosed(AdFormat.Rewarded); break;
            case LocalAdScreen.BannerPage: service.BannerPageClosed(); break;
        }
    }

    private void Answer(bool consentGiven)
    {
        // Only the first answer counts: once the dialog is down, another press does nothing.
        if (Current != LocalAdScreen.ConsentDialog) return;
        // The dialog goes down before the answer is passed on, so whatever the service does with
        // it starts with no screen up and the hold released.
        Close();
        service.AnswerConsent(consentGiven);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (Current == LocalAdScreen.None) return;
        // Real time, so that the screen's own hold does not stop it; the player's pause does.
        if (World.Pause.IsApplicationPaused) return;
        Tick(World.Time.UnscaledDeltaTime);
    }

    /// <summary>
    /// Advances the current screen by dt real seconds; Opened passes 0 to have the first labels
    /// drawn at once. A case that closes the screen does nothing after it, since the service may
    /// have opened another by then.
    /// </summary>
    private void Tick(float dt)
    {
        elapsed += dt;
        var unattended = service.Unattended;
        switch (Current)
        {
            case LocalAdScreen.ConsentDialog:
                // With a player present there is no time limit; only an unattended run answers by
                // itself, with the consent its settings give.
                if (unattended && elapsed >= LocalAdServiceSettings.Seconds(service.Settings.unattendedAnswerSeconds)) Answer(service.Settings.unattendedConsent);
                break;
            case LocalAdScreen.Interstitial:
            {
                // Whole seconds left, rounded up. For 5 seconds: 5 at the start, 1 at 4.0 and 0 at
                // 5.0. The millisecond taken off absorbs the rounding of summed frame times: at
                // 3.9999 the count is already 1, where 1.0001 left would otherwise round up to 2.
                var left = (int)MathF.Ceiling(length - elapsed - 1e-3f);
                if (left != shownSecond)
                {
                    shownSecond = left;
                    // DismissButton reads this flag as well, so it offers the button from the
                    // moment a player could press it.
                    interstitialScreen.Close.interactable = left <= 0;
                    interstitialScreen.CloseLabel.text = left > 0 ? CloseIn.Text(left) : "Close";
                }
                if (unattended && elapsed >= length) Close();
                break;
            }
            case LocalAdScreen.Rewarded:
            {
                var left = (int)MathF.Ceiling(length - elapsed - 1e-3f);
                if (left != shownSecond)
                {
                    // Below zero the count goes on changing once a second, which only writes the
                    // same final labels again.
                    shownSecond = left;
                    rewardedScreen.Countdown.text = left > 0 ? RewardIn.Text(left) : "Reward earned!";
                    rewardedScreen.CloseLabel.text = left > 0 ? "Skip" : "Close";
                }
                // Tested on the elapsed time itself, apart from the labels. The flag is set before
                // the call, so the reward is reported once per showing, while the ad is still up
                // and thus ahead of its closing.
                if (!rewardGiven && elapsed >= length)
                {
                    rewardGiven = true;
                    service.RewardEarned();
                }
                // Half a second beyond the reward, so that "Reward earned!" can be seen: a 5
                // second ad closes at 5.5. If one long frame passes both times, the reward still
                // comes first, because it is tested above.
                if (unattended && elapsed >= length + 0.5f) Close();
                break;
            }
            case LocalAdScreen.Debugger:
                // Counts quarter seconds, whatever its name says: 0.25 s gives 1 and 1 s gives 4.
                // The report is thus renewed about four times a second and not on every frame.
                var tenth = (int)(elapsed * 4);
                if (tenth != shownSecond)
                {
                    shownSecond = tenth;
                    RefreshDebugger();
                }
                if (unattended && elapsed >= length) Close();
                break;
            case LocalAdScreen.BannerPage:
                if (unattended && elapsed >= length) Close();
                break;
        }
    }

    // ---- consent dialog ----------------------------------------------------------------------

    private void BuildConsent(RectTransform root)
    {
        consent = Stretch("Consent Dialog", root);
        // Covers the whole screen and takes the presses, so that those beside the panel do not
        // reach what lies below. The dialog has no close button: it ends with one of its two
        // answers.
        Fill(consent, Dim, raycastTarget: true);
        var panel = At("Panel", consent, new Vector2(0.5f), Vector2.Zero, new Vector2(940, 860));
        Fill(panel, new Color(0.98f, 0.98f, 1f), raycastTarget: true);
        Label(At("Title", panel, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(840, 90)), "Your privacy", 66, Ink, bold: true);
        Label(At("Text", panel, new Vector2(0.5f, 1), new Vector2(0, -340), new Vector2(820, 360)),
            "Ads keep this game free. With your consent, our ad and analytics partners may use data from this device to choose the ads you see and to measure how the game is played. Without it you still see ads, only not chosen for you.",
            38, new Color(0.25f, 0.28f, 0.36f), TextAnchor.UpperCenter);
        (acceptButton, _) = LabelledButton("Accept Button", panel, new Vector2(0.5f, 0), new Vector2(0, 270), new Vector2(760, 140), "Accept", Green, () => Answer(true));
        (declineButton, _) = LabelledButton("Decline Button", panel, new Vector2(0.5f, 0), new Vector2(0, 115), new Vector2(760, 120), "Decline", Slate, () => Answer(false));
        consent.SceneObject.SetActive(false);
    }

    // ---- banner page and debugger ------------------------------------------------------------

    private void BuildBannerPage(RectTransform root)
    {
        bannerPage = Stretch("Banner Page", root);
        Fill(bannerPage, new Color(0.95f, 0.96f, 0.98f), raycastTarget: true);
        // Left empty here; ShowExpandedBanner writes the ad's title into it each time the page
        // opens.
        bannerPageTitle = Label(At("Title", bannerPage, new Vector2(0.5f), Vector2.Zero, new Vector2(900, 500)), "", 56, Ink, bold: true);
        (bannerPageClose, _) = LabelledButton("Close Button", bannerPage, new Vector2(1, 1), new Vector2(-150, -80), new Vector2(240, 96), "Close", CloseColor, Close);
        bannerPage.SceneObject.SetActive(false);
    }

    private void BuildDebugger(RectTransform root)
    {
        debugger = Stretch("Mediation Debugger", root);
        Fill(debugger, new Color(0.07f, 0.09f, 0.13f, 0.97f), raycastTarget: true);
        Label(Element("Title", debugger, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -90), new Vector2(-80, 100), new Vector2(0.5f, 0.5f)), "Mediation Debugger", 62, Color.White, bold: true);
        // Stretched with the screen but 120 units narrower and 360 shorter, which leaves room for
        // the title and the close button in any window.
        debuggerText = Label(Element("Report", debugger, Vector2.Zero, Vector2.One, new Vector2(0, -60), new Vector2(-120, -360)), "", 36, new Color(0.85f, 0.9f, 1f), TextAnchor.UpperLeft);
        (debuggerClose, _) = LabelledButton("Close Button", debugger, new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(520, 120), "Close", Slate, Close);
        debugger.SceneObject.SetActive(false);
    }

    private void RefreshDebugger()
    {
        // One builder cleared for each report, so its storage is reused while the debugger
        // refreshes.
        var sb = scratch.Clear();
        var inv = CultureInfo.InvariantCulture;
        // The key, like the ad units below, is reported only as set or empty: these are
        // credentials and must not appear on a screen.
        sb.Append("SDK key: ").Append(service.HasSdkKey ? "set" : "empty (local service)").Append('\n');
        sb.Append("Initialized: ").Append(service.IsInitialized ? "yes" : "no").Append('\n');
        sb.Append("User consent: ").Append(service.HasUserConsent() ? "given" : "not given").Append('\n');
        sb.Append("Country: ").Append(service.GetSdkConfiguration().CountryCode).Append("\n\n");
        foreach (var format in (ReadOnlySpan<AdFormat>)[AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.Banner])
        {
            var slot = service.Slot(format);
            sb.Append(format == AdFormat.Rewarded ? "Rewarded" : format.ToString()).Append('\n');
            sb.Append("   unit: ").Append(slot.AdUnitId.Length == 0 ? "empty" : "set").Append('\n');
            sb.Append("   state: ").Append(slot.State == AdSlotState.Ready ? "ready" : slot.State.ToString().ToLowerInvariant()).Append('\n');
            // The retry number is the count of failures since the last successful load, so it
            // falls back to 0 on a success while the failures go on adding up.
            sb.AppendFormat(inv, "   loads: {0}   failures: {1}   retry: {2}\n\n", slot.Loads, slot.Failures, slot.ConsecutiveFailures);
        }
        var text = sb.ToString();
        if (debuggerText.text != text) debuggerText.text = text;
    }

    /// <summary>
    /// The same creative gets the same colour in the banner and on a full screen, but not from one
    /// run to the next, as .NET seeds string hashes per process. The cast to uint keeps the index
    /// from being negative: a hash of -1 becomes 4294967295, and the remainder by 5 is 0.
    /// </summary>
    internal static Color PaletteFor(MediationAdInfo ad) => Palette[(int)((uint)(ad.CreativeIdentifier ?? "").GetHashCode(StringComparison.Ordinal) % Palette.Length)];

    private void ReleaseHold()
    {
        if (!holding) return;
        holding = false;
        World.Pause.Release(this);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // Destroyed with a screen up, this object would otherwise leave the game held, and its
        // banner's band reserved, with nothing left to undo either. The service is not told that
        // the ad closed, since Close is not run.
        ReleaseHold();
        World.GetSystem<ScreenInsets>().Clear(this);
    }

    /// <summary>The layout both full-screen formats share: the creative, an "Ad" badge, the network, a countdown and a close button.</summary>
    private sealed class FullScreenAd
    {
        public RectTransform Root = null!;
        public Image Background = null!;
        public Image Creative = null!;
        public Text Title = null!;
        public Text Network = null!;
        /// <summary>
        /// Used by rewarded ads only: an interstitial counts down on its close button's label, and
        /// this stays empty.
        /// </summary>
        public Text Countdown = null!;
        public Button Close = null!;
        public Text CloseLabel = null!;

        public static FullScreenAd Build(RectTransform parent, string name, AdFormat format, LocalAdService service, LocalAdScreens screens)
        {
            var s = new FullScreenAd { Root = Stretch(name, parent) };
            // Opaque and taking presses over the whole screen, so nothing below is seen or pressed
            // while the ad is up.
            s.Background = Fill(s.Root, new Color(0.06f, 0.07f, 0.1f), raycastTarget: true);
            var badge = At("Ad Badge", s.Root, new Vector2(0, 1), new Vector2(100, -80), new Vector2(130, 72));
            Fill(badge, new Color(1f, 0.85f, 0.2f), raycastTarget: false);
            Label(Stretch("Label", badge), "Ad", 44, Ink, bold: true);
            s.Network = Label(At("Network", s.Root, new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(1000, 60)), "", 38, new Color(0.75f, 0.8f, 0.9f));
            // As tall as the screen leaves between the network line and the countdown, in a portrait window or a landscape one.
            var creative = Element("Creative", s.Root, new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(860, -540));
            s.Creative = Fill(creative, Palette[0], raycastTarget: true);
            // A click is only reported, with the format this layout was built for; the countdown
            // goes on and the ad stays up unless the service acts on it.
            creative.SceneObject.AddComponent<Button>().onClick += () => service.FullScreenClicked(format);
            s.Title = Label(At("Title", creative, new Vector2(0.5f), new Vector2(0, 90), new Vector2(800, 300)), "", 84, Color.White, bold: true);
            Label(At("Call To Action", creative, new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(640, 110)), format == AdFormat.Rewarded ? "Watch to the end for a reward" : "Play it free - tap to learn more", 36, Color.White);
            s.Countdown = Label(At("Countdown", s.Root, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(1000, 80)), "", 52, Color.White, bold: true);
            (s.Close, s.CloseLabel) = LabelledButton("Close Button", s.Root, new Vector2(1, 1), new Vector2(-150, -80), new Vector2(250, 96), "Close", CloseColor, screens.Close);
            s.Root.SceneObject.SetActive(false);
            return s;
        }

        public void Show(MediationAdInfo ad, LocalAdCreatives creatives)
        {
            Creative.color = PaletteFor(ad);
            Title.text = creatives.Title(ad);
            Network.text = creatives.FullScreenLine(ad);
            // Clears what the previous showing left ("Reward earned!"); for a rewarded ad, the
            // first tick in Opened then writes the new count.
            Countdown.text = "";
            Root.SceneObject.SetActive(true);
        }
    }
}
