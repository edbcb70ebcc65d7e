using System.Globalization;
using System.Numerics;
using System.Runtime;
using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Logging;
using Quorvale.Platform.Mediation;
using Quorvale.Platform.Physics;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;
using Quorvale.Runner;

namespace Quorvale.Desktop.Hosting;

/// <summary>
/// What <c>--autoplay</c> adds to a run: the bot, and with <c>--levels</c> the soak that ends the run after
/// that many levels with its one-line report; in a window, with <c>--shots</c>, the moments of the first
/// level worth a picture (the boot logos and the boot's request of the game scene when the run starts
/// there, the start, the silhouette on a gate, the win or the loss, the loading screen's bar mid-way through a
/// reload, the start of the next try), each logged with the labels on screen, and each screen of the local ad
/// service the first time it is up (the consent dialog, the banner, an interstitial, a rewarded ad, and the
/// mediation debugger, which it opens once at the start of the second level).
/// </summary>
public sealed class AutoplayRun
{
    private readonly AutoplaySoak? soak;
    private readonly string? shotsDir;
    private readonly HashSet<string> shotsTaken = [];
    private bool bootSeen;
    private string? bootScene;

    private AutoplayRun(AutoplayBot bot, DesktopOptions options)
    {
        Bot = bot;
        // The executable's bot also watches a rewarded ad now and then, so a run passes through every format.
        bot.watchRewardedEvery = 3;
        if (options.Levels is int levels)
        {
            // Collections in the foreground only: a background collection takes the main thread's allocation buffer
            // back with its unused rest counted as allocated (0.5 to 8 KB in a frame that allocated nothing, now and
            // then), which the soak would report as steady play's. What the game allocates is the same either way.
            GCSettings.LatencyMode = GCLatencyMode.Batch;
            bot.keepResults = false;
            soak = new AutoplaySoak(bot, levels);
        }
        shotsDir = options.ShotsDir;
        // For the pictures the bot lets the end panels settle (stars, score count) before it moves on.
        if (shotsDir is not null) bot.endOfLevelWait = 2f;
        bot.startOver = options.BotStartsOver;
        // One line a level, so a level designer sees how long each level plays and how it ended.
        bot.onLevelEnded += (_, result) => EngineLog.Info(CultureInfo.InvariantCulture,
            $"Autoplay: level {result.LevelIndex} {(result.Won ? "won" : "lost")} after {result.PlaySeconds:0.0} s of play with {result.Cubes} cubes.");
    }

    public AutoplayBot Bot { get; }

    /// <summary>Installs the bot when the options ask for it (after the scene has started).</summary>
    public static AutoplayRun? Start(World world, DesktopOptions options)
    {
        if (!options.Autoplay) return null;
        var bot = AutoplayBot.Install(world);
        EngineLog.Info(options.Levels is int n ? $"Autoplay: the bot plays {n} levels." : "Autoplay: the bot plays.");
        return new AutoplayRun(bot, options);
    }

    /// <summary>True when the levels asked for have been played (or the run is stuck).</summary>
    public bool Finished => soak?.IsDone == true;

    /// <summary>After each frame, with the time the frame took to run (and, in a window, to draw).</summary>
    public void AfterFrame(TimeSpan frameTime) => soak?.AfterFrame(frameTime.TotalMilliseconds);

    /// <summary>A picture to save of the frame just drawn, or none.</summary>
    public string? ShotDue()
    {
        if (shotsDir is null) return null;
        if (AdScreenShot() is { } ad) return Take(ad, ad == "banner" ? VisibleLabels() : "local ad service screen");
        if (Bot.LevelsPlayed > 1 || Bot.World.Pause.IsPaused) return null;
        var loading = GameInstance.Instance?.LoadingScreen as RunnerLoadingScreen;
        var boot = Bot.LevelsPlayed == 0 && GameInstance.Instance is null ? FindBoot() : null;
        var bootHandedOver = bootSeen && !shotsTaken.Contains("boot-loading") && World.Current.ActiveScene.Name != bootScene;
        if (boot is not null) (bootSeen, bootScene) = (true, boot.SceneObject.Scene?.Name);
        // The boot's logos once fully shown and the frame it asks for the game scene; the loading screen's bar
        // once the screen is opaque and the load part-way; the start panels once their title has popped in (the bot presses at 0.5 s), the end panels once their buttons stand.
        var name = Bot.State switch
        {
            _ when boot?.Phase == BootSceneGameflow.BootPhase.Holding => "boot-logo",
            // The boot scene is replaced at the end of the frame that asks for the next one: that frame is the one drawn.
            _ when bootHandedOver => "boot-loading",
            _ when loading is { Progress: > 0f and < 1f, BackgroundAlpha: >= 0.999f } => "loading",
            StartGameState when Bot.LevelsPlayed == 0 && Bot.TimeInState >= 0.45f => "start",
            StartGameState when Bot.LevelsPlayed == 1 && Bot.TimeInState >= 0.45f => "next",
            PlayingGameState when SilhouetteNearGate() => "gate",
            WinGameState when Bot.LevelsPlayed == 1 && Bot.TimeInState >= 1.4f => "win",
            LoseGameState when Bot.LevelsPlayed == 1 && Bot.TimeInState >= 1.85f => "lose",
            LoseGameState when Bot.LevelsPlayed == 1 && Bot.TimeInState >= 0.3f => "loss",
            _ => null,
        };
        // Play's effects, each once: a crate bursting, a gate's success burst, a rising score label.
        if (name is null && Bot.State is PlayingGameState)
        {
            if (!shotsTaken.Contains("crate") && CrateBursting()) name = "crate";
            else if (!shotsTaken.Contains("burst") && EffectPlaying("Gate Burst")) name = "burst";
            else if (!shotsTaken.Contains("label") && EffectPlaying("Score Label")) name = "label";
        }
        if (name is null || shotsTaken.Contains(name)) return null;
        return Take(name, VisibleLabels());
    }

    private string Take(string name, string labels)
    {
        shotsTaken.Add(name);
        EngineLog.Info($"Autoplay shot {name}.png: {labels}");
        return Path.Combine(shotsDir!, name + ".png");
    }

    // The ad screens worth a picture, each once: up for a moment (an ad's creative has come in).
    private string? AdScreenShot()
    {
        var screens = Bot.World.GetSystem<MediationSystem>().Local?.Screens;
        if (!screens.IsAlive()) return null;
        if (shotsTaken.Contains("next") && !shotsTaken.Contains("debugger") && !screens.IsFullScreenUp && Bot.State is StartGameState)
        {
            screens.Service.ShowMediationDebugger();
            return null;
        }
        var name = screens.Current switch
        {
            LocalAdScreen.ConsentDialog when screens.TimeOnScreen >= 0.2f => "consent",
            LocalAdScreen.Interstitial when screens.TimeOnScreen >= 1f => "interstitial",
            LocalAdScreen.Rewarded when screens.TimeOnScreen >= 1f => "rewarded",
            LocalAdScreen.Debugger when screens.TimeOnScreen >= 0.2f => "debugger",
            LocalAdScreen.None when screens.BannerVisible && screens.BannerLoaded && Bot.State is PlayingGameState && Bot.TimeInState >= 2f => "banner",
            _ => null,
        };
        return name is null || shotsTaken.Contains(name) ? null : name;
    }

    private static BootSceneGameflow? FindBoot()
    {
        foreach (var root in World.Current.ActiveScene.RootObjects)
        {
            if (root.GetComponent<BootSceneGameflow>() is { } boot) return boot;
        }
        return null;
    }

    // The texts of the labels on screen, in drawing order.
    private static string VisibleLabels()
    {
        var ui = GameInstance.GetUIManager<UIManager>();
        if (ui is null) return "(no UI)";
        var texts = ui.GetComponentsInChildren<Text>()
            .Where(t => t.IsActiveAndEnabled && !string.IsNullOrWhiteSpace(t.text))
            .Select(t => t.text);
        return string.Join(" | ", texts);
    }

    private static bool CrateBursting() =>
        GameInstance.GetManager<LevelManager>()?.CurrentLevel?.GetComponentsInChildren<Destructible>()
            .Any(d => d.IsBroken && d.brokenObject?.GetComponentInChildren<Rigidbody>() is { } piece && piece.Velocity.Length() > 2f) == true;

    /// <summary>A pooled effect of that template out of the pool and a moment into its play.</summary>
    private static bool EffectPlaying(string template)
    {
        var pool = GameInstance.GetManager<TemplatePoolManager>();
        var ui = GameInstance.GetUIManager<UIManager>();
        var outThere = (pool?.GetComponentsInChildren<Poolable>() ?? []).Concat(ui?.GetComponentsInChildren<Poolable>() ?? []);
        return outThere.Any(p => !p.IsReleased && p.BaseTemplate?.Name == template &&
            (p.GetComponent<ParticleSystem>() is not { } ps || ps.ParticleCount > 20) &&
            (p.GetComponent<Lifetime>() is not { } life || life.releaseTimer.IsActive));
    }

    private static bool SilhouetteNearGate()
    {
        var character = GameInstance.GetCharacter<MainCharacter>();
        var door = character?.ProjectedDoor;
        if (character is null || !door.IsAlive() || character.projectParent?.SceneObject.ActiveInHierarchy != true) return false;
        return Vector3.Distance(character.Transform.Position, door.Transform.Position) < 3.5f;
    }

    /// <summary>Prints the soak report (when levels were counted) and gives the run's exit code.</summary>
    public int Finish()
    {
        if (soak is null) return ExitCodes.Ok;
        EngineLog.Info(soak.FrameTimes.Summary());
        var line = soak.Summary();
        EngineLog.Info(line);
        return soak.IsStuck || soak.Exceptions > 0 ? ExitCodes.RuntimeFailure : ExitCodes.Ok;
    }
}
