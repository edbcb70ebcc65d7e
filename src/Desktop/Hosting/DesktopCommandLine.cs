/*
 * Turns the program's arguments into one DesktopOptions value and passes it to a callback that
 * runs the program. Run builds the command, parses, and then either prints the errors or invokes
 * the action that Build set. The option objects are locals of Build, and the validators and the
 * action capture them as the keys by which results are looked up. Validators only record errors,
 * so one parse can report several problems. The action maps values without checking them again,
 * relying on Run to invoke it only when the error list is empty.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Quorvale.Desktop.Hosting;

/// <summary>The executable's command line: parses the options and hands them to <see cref="DesktopHost"/>.</summary>
public static class DesktopCommandLine
{
    /// <summary>
    /// The int that the callback returns becomes the result of Invoke, and so of Run. Nothing is
    /// parsed here.
    /// </summary>
    public static RootCommand Build(Func<DesktopOptions, int> run)
    {
        var scene = new Option<string>("--scene")
        {
            Description = $"Scene to start, by name (default: {DesktopOptions.DefaultScene}).",
            HelpName = "NAME",
            DefaultValueFactory = _ => DesktopOptions.DefaultScene,
        };
        // The default covers only an absent option, so an explicit blank such as --scene "" has to
        // be refused here. The action can then trim the name and still have text left.
        scene.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string>())) r.AddError("--scene needs a scene name.");
        });
        // Unlike the counts, a seed may be zero or negative. Being nullable keeps "not given"
        // distinct from a seed of 0.
        var seed = new Option<int?>("--seed") { Description = "Seed of the random generator, for repeatable runs.", HelpName = "N" };
        var frames = new Option<int?>("--frames") { Description = "Quit after N frames.", HelpName = "N", CustomParser = PositiveCount };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to FILE.", HelpName = "FILE" };
        screenshot.AcceptLegalFilePathsOnly();
        // An absent option yields null and passes. Only the ending is compared, ignoring case:
        // last.PNG is accepted and last.jpg is refused.
        screenshot.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is string file && !file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError($"--screenshot writes a PNG file: give it a name ending in .png, not '{file}'.");
        });
        var headless = new Option<bool>("--headless") { Description = "Run without a window on the fixed 1/60 s clock." };
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Folder for preferences, the log and screenshots (default: $XDG_DATA_HOME/Quorvale or ~/.local/share/Quorvale).",
            HelpName = "DIR",
        };
        dataDir.AcceptLegalFilePathsOnly();
        var validate = new Option<bool>("--validate") { Description = "Check every asset file and exit." };
        var autoplay = new Option<bool>("--autoplay") { Description = "A bot plays the game, through the same input path as a player." };
        var levels = new Option<int?>("--levels")
        {
            Description = "With --autoplay: quit after N levels and print 'levels: W won, L lost; exceptions: E; objects: A -> B; managed MB: X -> Y; analytics: E events; allocated: T B in S frames; allocated B/frame: N'.",
            HelpName = "N",
            CustomParser = PositiveCount,
        };
        var shots = new Option<string?>("--shots")
        {
            Description = "With --autoplay in a window: save start.png, gate.png and win.png of the first level into DIR.",
            HelpName = "DIR",
        };
        shots.AcceptLegalFilePathsOnly();
        // The folder is optional, so a bare --analytics-report has a result but a null value. The
        // action therefore reads the request from the result and the folder from the value.
        var analyticsReport = new Option<string?>("--analytics-report")
        {
            Description = "Print per level the starts, completions, failures, completion rate and mean score recorded in the analytics files of DIR (default: the data folder), with the ad counts, and exit.",
            HelpName = "DIR",
            Arity = ArgumentArity.ZeroOrOne,
        };
        analyticsReport.AcceptLegalFilePathsOnly();
        var json = new Option<bool>("--json") { Description = "With --analytics-report: print the report as JSON." };
        // Hidden only keeps the option out of the help text; it parses and is validated like the
        // others.
        var soakMesh = new Option<int?>("--soak-mesh")
        {
            Description = "Debug: rebuild one mesh every frame for N frames and report GPU and managed memory.",
            HelpName = "N",
            Hidden = true,
            CustomParser = PositiveCount,
        };

        var startOver = new Option<bool>("--bot-start-over")
        {
            Description = "Debug: with --autoplay the bot presses Start over at the end of each level, which reloads the game scene behind the loading screen.",
            Hidden = true,
        };

        var windowSize = new Option<string?>("--window-size")
        {
            Description = "Debug: the window's first size, WIDTHxHEIGHT (default 540x960).",
            HelpName = "WxH",
            Hidden = true,
        };
        // Uses the same ParseSize as the action, so a size that passes here cannot turn into the
        // fallback size there.
        windowSize.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is string text && ParseSize(text) is null) r.AddError($"--window-size needs WIDTHxHEIGHT of at least 64x64, not '{text}'.");
        });

        // Each value needs its own --limit, as in --limit A=1 --limit B=2. The names and defaults
        // in the help come from AssetDataLimits, so they follow its contents.
        var limit = new Option<string[]>("--limit")
        {
            Description = "Raise a limit on asset data, NAME=N (repeatable): " + string.Join(", ", AssetDataLimits.Names.Select(n => $"{n} (default {AssetDataLimits.DefaultOf(n)})")) + ".",
            HelpName = "NAME=N",
            Arity = ArgumentArity.ZeroOrMore,
            AllowMultipleArgumentsPerToken = false,
        };
        limit.Validators.Add(r =>
        {
            // Parse returns null for a good entry and the message otherwise. The loop does not
            // stop at the first bad entry, so each one gets its own error.
            foreach (var text in r.GetValueOrDefault<string[]>() ?? [])
            {
                if (AssetDataLimits.Parse(text, out _, out _) is { } problem) r.AddError(problem);
            }
        });

        // An option is recognised only if it is listed here; a new one also needs a line in the
        // action below to reach DesktopOptions.
        var root = new RootCommand("Quorvale: a cube-stack runner in a portrait window.\n" + ExitCodes.HelpText)
        {
            scene, seed, frames, screenshot, headless, dataDir, validate, autoplay, levels, shots, analyticsReport, json, soakMesh, windowSize, limit, startOver,
        };
        // The checks across options sit on the root command because they compare results of
        // several options. They test whether an option has a result, not its value.
        root.Validators.Add(r =>
        {
            if (r.GetResult(json) is not null && r.GetResult(analyticsReport) is null) r.AddError("--json formats the analytics report; it needs --analytics-report.");
        });
        // The tests are independent: --levels 3 --shots out without --autoplay reports two errors.
        root.Validators.Add(r =>
        {
            if (r.GetResult(autoplay) is not null) return;
            if (r.GetResult(levels) is not null) r.AddError("--levels counts the levels the bot plays; it needs --autoplay.");
            if (r.GetResult(shots) is not null) r.AddError("--shots saves pictures of the bot's play; it needs --autoplay.");
            if (r.GetResult(startOver) is not null) r.AddError("--bot-start-over tells the bot what to do; it needs --autoplay.");
        });
        root.Validators.Add(r =>
        {
            if (r.GetResult(headless) is null) return;
            if (r.GetResult(screenshot) is not null)
                r.AddError("--screenshot needs a window; it cannot be combined with --headless.");
            if (r.GetResult(soakMesh) is not null)
                r.AddError("--soak-mesh measures GPU memory and needs a window; it cannot be combined with --headless.");
            if (r.GetResult(shots) is not null)
                r.AddError("--shots needs a window; it cannot be combined with --headless.");
        });
        // The fallbacks 540 and 960 repeat the initial values in DesktopOptions, so change them
        // together. WindowSizeGiven tells an explicit --window-size 540x960 from the same size by
        // default. Screenshot and report paths are made absolute against the current directory,
        // while DataDir is passed on as typed.
        root.SetAction(result => run(new DesktopOptions
        {
            WindowWidth = ParseSize(result.GetValue(windowSize))?.Width ?? 540,
            WindowHeight = ParseSize(result.GetValue(windowSize))?.Height ?? 960,
            WindowSizeGiven = result.GetResult(windowSize) is not null,
            Scene = result.GetValue(scene)!.Trim(),
            Seed = result.GetValue(seed),
            Frames = result.GetValue(frames),
            Screenshot = result.GetValue(screenshot) is string shot ? Path.GetFullPath(shot) : null,
            Headless = result.GetValue(headless),
            DataDir = result.GetValue(dataDir),
            Validate = result.GetValue(validate),
            Autoplay = result.GetValue(autoplay),
            Levels = result.GetValue(levels),
            ShotsDir = result.GetValue(shots) is string dir ? Path.GetFullPath(dir) : null,
            SoakMesh = result.GetValue(soakMesh),
            Limits = AssetDataLimits.From(result.GetValue(limit) ?? []),
            AnalyticsReport = result.GetResult(analyticsReport) is not null,
            AnalyticsReportDir = result.GetValue(analyticsReport) is string reportDir ? Path.GetFullPath(reportDir) : null,
            Json = result.GetValue(json),
            BotStartsOver = result.GetValue(startOver),
        }));
        return root;
    }

    /// <summary>Parses <paramref name="args"/> and runs; parse errors print the problem and give <see cref="ExitCodes.InvalidInput"/>.</summary>
    public static int Run(string[] args, Func<DesktopOptions, int> run)
    {
        var result = Build(run).Parse(args);
        if (result.Errors.Count > 0)
        {
            // Errors go to standard error, leaving standard output to the program's own results.
            foreach (var error in result.Errors) Console.Error.WriteLine(error.Message);
            Console.Error.WriteLine("Run with --help to see the options.");
            return ExitCodes.InvalidInput;
        }
        // Built-in actions such as --help also run through here, without calling the callback.
        return result.Invoke();
    }

    /// <summary>
    /// Gives null for null text, for anything but two parts around one x or X, and for a side that
    /// is malformed or out of range. 800x1280 gives (800, 1280); 800x1280x2 has three parts and
    /// gives null.
    /// </summary>
    private static (int Width, int Height)? ParseSize(string? text)
    {
        var parts = text?.Split('x', 'X');
        if (parts is not { Length: 2 }) return null;
        // NumberStyles.None admits digits only, so signs and spaces fail. The single & evaluates
        // both sides, which the compiler needs to see h assigned before it is used below.
        var ok = int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w)
            & int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var h);
        // Both bounds are inclusive and match those DesktopSettings applies to a remembered size:
        // 64x64 passes, 63x960 does not.
        return ok && w >= 64 && h >= 64 && w <= 16384 && h <= 16384 ? (w, h) : null;
    }

    /// <summary>
    /// Shared parser of --frames, --levels and --soak-mesh. For an absent option the value stays
    /// null, which means no count was asked for.
    /// </summary>
    private static int? PositiveCount(ArgumentResult r)
    {
        var token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // The name comes from the option being parsed, so the shared messages say, for example,
        // --frames.
        var name = (r.Parent as OptionResult)?.Option.Name ?? "the option";
        // Text such as 2.5, or a number too large for an int, fails here. The Integer style allows
        // a sign, so -5 parses and gets the range message below instead.
        if (!int.TryParse(token, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n))
        {
            r.AddError($"{name} needs a whole number, not '{token}'.");
            return null;
        }
        // A value below 1 is still returned, but the recorded error makes Run stop before the
        // action sees it.
        if (n < 1) r.AddError($"{name} must be at least 1.");
        return n;
    }
}
