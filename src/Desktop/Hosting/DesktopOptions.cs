namespace Quorvale.Desktop.Hosting;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    public const string DefaultScene = "boot";

    public string Scene { get; init; } = DefaultScene;

    /// <summary>Seeds the engine's random generator; unseeded when null.</summary>
    public int? Seed { get; init; }

    /// <summary>Quit after this many frames; run until closed when null.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to save a picture of the last frame.</summary>
    public string? Screenshot { get; init; }

    /// <summary>No window: the world runs on the fixed clock.</summary>
    public bool Headless { get; init; }

    /// <summary>Overrides the user's data folder (preferences, log, screenshots).</summary>
    public string? DataDir { get; init; }

    /// <summary>Check every asset and exit.</summary>
    public bool Validate { get; init; }

    /// <summary>A bot plays the game through the input path.</summary>
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>: quit after this many levels and print the soak report.</summary>
    public int? Levels { get; init; }

    /// <summary>With <see cref="Autoplay"/> in a window: save start.png, gate.png and win.png of the first level here.</summary>
    public string? ShotsDir { get; init; }

    /// <summary>Print the analytics report and exit.</summary>
    public bool AnalyticsReport { get; init; }

    /// <summary>The data folder the report reads; the user's data folder when null.</summary>
    public string? AnalyticsReportDir { get; init; }

    /// <summary>With <see cref="AnalyticsReport"/>: as JSON.</summary>
    public bool Json { get; init; }

    /// <summary>Debug: rebuild one mesh every frame for this many frames and report GPU and managed memory.</summary>
    public int? SoakMesh { get; init; }

    /// <summary>How large asset data may be (<c>--limit</c>).</summary>
    public Quorvale.Platform.Scenes.AssetLimits Limits { get; init; } = Quorvale.Platform.Scenes.AssetLimits.Default;

    /// <summary>Debug, with <see cref="Autoplay"/>: the bot presses Start over at the end of each level (a reload of the game scene).</summary>
    public bool BotStartsOver { get; init; }

    /// <summary>Window size in pixels before the user resizes it (the remembered size, unless <see cref="WindowSizeGiven"/>).</summary>
    public int WindowWidth { get; init; } = 540;

    /// <summary>True when the command line set the window's size: the remembered size and position are not used then.</summary>
    public bool WindowSizeGiven { get; init; }

    public int WindowHeight { get; init; } = 960;
}
