using System.Numerics;
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Logging;
using Quorvale.Runner;

namespace Quorvale.Desktop.Hosting;

/// <summary>
/// What <c>--autoplay</c> adds to a run: the bot, and with <c>--levels</c> the soak that ends the run after
/// that many levels with its one-line report; in a window, with <c>--shots</c>, the moments of the first
/// level worth a picture (the start, the silhouette on a gate, the win).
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
        var name = Bot.State switch
        {
            StartGameState when Bot.LevelsPlayed == 0 && Bot.TimeInState >= 0.3f => "start",
            PlayingGameState when SilhouetteNearGate() => "gate",
            WinGameState when Bot.LevelsPlayed == 1 && Bot.TimeInState >= 0.4f => "win",
            _ => null,
        };
        if (name is null || !shotsTaken.Add(name)) return null;
        return Path.Combine(shotsDir, name + ".png");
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
