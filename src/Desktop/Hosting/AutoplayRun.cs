using System.Globalization;
using System.Numerics;
using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Logging;
using Quorvale.Platform.Physics;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;
using Quorvale.Runner;

namespace Quorvale.Desktop.Hosting;

/// <summary>
/// What <c>--autoplay</c> adds to a run: the bot, and with <c>--levels</c> the soak that ends the run after
/// that many levels with its one-line report; in a window, with <c>--shots</c>, the moments of the first
/// level worth a picture (the start, the silhouette on a gate, the win or the loss, the start of the next
/// try), each logged with the labels on screen.
/// </summary>
public sealed class AutoplayRun
{
    private readonly AutoplaySoak? soak;
    private readonly string? shotsDir;
    private readonly HashSet<string> shotsTaken = [];

    private AutoplayRun(AutoplayBot bot, DesktopOptions options)
    {
        Bot = bot;
        if (options.Levels is int levels)
        {
            bot.keepResults = false;
            soak = new AutoplaySoak(bot, levels);
        }
        shotsDir = options.ShotsDir;
        // For the pictures the bot lets the end panels settle (stars, score count) before it moves on.
        if (shotsDir is not null) bot.endOfLevelWait = 2f;
        // One line a level, so a level designer sees how long each level plays and how it ended.
        bot.onLevelEnded += (_, result) => EngineLog.Info(string.Format(CultureInfo.InvariantCulture,
            "Autoplay: level {0} {1} after {2:0.0} s of play with {3} cubes.",
            result.LevelIndex, result.Won ? "won" : "lost", result.PlaySeconds, result.Cubes));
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

    public void AfterFrame() => soak?.AfterFrame();

    /// <summary>A picture to save of the frame just drawn, or none.</summary>
    public string? ShotDue()
    {
        if (shotsDir is null || Bot.LevelsPlayed > 1) return null;
        // The start panels once their title has popped in (the bot presses at 0.5 s), the end panels once their buttons stand.
        var name = Bot.State switch
        {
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
        if (name is null || !shotsTaken.Add(name)) return null;
        EngineLog.Info($"Autoplay shot {name}.png: {VisibleLabels()}");
        return Path.Combine(shotsDir, name + ".png");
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
        var line = soak.Summary();
        EngineLog.Info(line);
        return soak.IsStuck || soak.Exceptions > 0 ? ExitCodes.RuntimeFailure : ExitCodes.Ok;
    }
}
