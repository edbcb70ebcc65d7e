/*
 * Covers what a run that goes wrong leaves behind: the exit code of the headless loop, and the
 * text that reaches the console and the log files. The exit code cases run HeadlessLoop in this
 * process on a one-object scene written to temporary assets. The log cases start DesktopLog in a
 * fresh data folder and write through the static EngineLog, then dispose a log before they read
 * its file or expect its slot to be free.
 */
using Quorvale.Desktop.Hosting;
using Quorvale.Platform;
using Quorvale.Platform.Logging;
using Quorvale.Platform.Scenes;
using Quorvale.Platform.Timing;
using Quorvale.Tests;

namespace Quorvale.Desktop.Tests.Hosting;

/// <summary>A hook that throws on its first frame, as a broken component would.</summary>
public sealed class ThrowsOnStart : Behaviour
{
    /// <summary>
    /// The scene JSON in the exit code test names this class as a string, so a rename has to change
    /// that string too.
    /// </summary>
    protected override void OnStart() => throw new InvalidOperationException("broken on purpose");
}

/// <summary>Runs that go wrong end with the right exit code and one clear line; logs of instances side by side stay apart.</summary>
public sealed class CleanFailureTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("quorvale-fail-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>
    /// The MeshRenderer row is the control: the same scene around a component that logs no error
    /// must end with 0.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "ThrowsOnStart" }""", 3)]   // a hook threw: a scripted run fails
    [InlineData("""{ "type": "MeshRenderer" }""", 0)]
    // A component that reports an error and carries on (a road with nothing to hold its mesh).
    [InlineData("""{ "type": "SplinePath", "id": "p", "fields": { "points": [[0, 0, 0], [0, 0, 5]] } }, { "type": "SplineRoad", "fields": { "path": { "ref": "p" } } }""", 3)]
    public void AHeadlessRunThatLoggedAnErrorExitsWithThree(string components, int exitCode)
    {
        // With $$ only doubled braces insert a value, so the JSON's own braces stay literal. The
        // third row passes two objects joined by a comma, and both land in the one component
        // array, where "ref": "p" finds "id": "p".
        using var assets = new TempAssets(("scenes/s.json", $$"""{ "format": "quorvale/1", "objects": [{ "components": [{{components}}] }] }"""));
        using var world = new World(new FixedClock());
        // The root has to be set before the run, which looks up scene "s" as scenes/s.json below
        // it.
        world.GetSystem<AssetDatabase>().Root = assets.Root;
        var options = new DesktopOptions { Scene = "s", Headless = true, Frames = 5 };

        Assert.Equal(exitCode, HeadlessLoop.Run(world, new HostContext(options, dataDir, assets.Root)));
    }

    [Fact]
    public void TheConsoleGetsOneLinePerExceptionAndTheLogFileItsStack()
    {
        var console = new StringWriter();
        var original = Console.Error;
        // Console.Error belongs to the whole process, so the finally block puts the original back
        // even when an assertion fails.
        Console.SetError(console);
        try
        {
            using var log = DesktopLog.Start(dataDir);
            // An exception has no stack trace until it is thrown. Throwing it here puts this
            // method's name in the trace, and the assertions below look for that name.
            try { throw new InvalidOperationException("broken on purpose"); }
            catch (InvalidOperationException ex) { EngineLog.Exception(ex); }
            // Ends the log before its file is read. The using declaration disposes it once more at
            // the end of the block, so Dispose has to bear a second call.
            log.Dispose();

            Assert.Contains("error: InvalidOperationException: broken on purpose", console.ToString(), StringComparison.Ordinal);
            Assert.DoesNotContain(nameof(TheConsoleGetsOneLinePerExceptionAndTheLogFileItsStack), console.ToString(), StringComparison.Ordinal);
            var file = File.ReadAllText(log.FilePath!);
            Assert.Contains("InvalidOperationException: broken on purpose", file, StringComparison.Ordinal);
            Assert.Contains(nameof(TheConsoleGetsOneLinePerExceptionAndTheLogFileItsStack), file, StringComparison.Ordinal);
        }
        finally
        {
            Console.SetError(original);
        }
    }

    [Fact]
    public void EachInstanceWritesItsOwnLogAndNoneIsLost()
    {
        // Leaves a Quorvale.log in the folder, which the next start must keep as
        // Quorvale.previous.log.
        using (var run = DesktopLog.Start(dataDir)) EngineLog.Info("the run before");

        var first = DesktopLog.Start(dataDir);
        EngineLog.Info("first instance");
        // The first log is still open here, so the second start has to move on to the numbered
        // name.
        using (var second = DesktopLog.Start(dataDir))
        {
            EngineLog.Info("both instances");
            Assert.Equal(Path.Combine(dataDir, "Quorvale.log"), first.FilePath);
            Assert.Equal(Path.Combine(dataDir, "Quorvale.2.log"), second.FilePath);
        }
        first.Dispose();

        Assert.Contains("first instance", File.ReadAllText(Path.Combine(dataDir, "Quorvale.log")), StringComparison.Ordinal);
        Assert.DoesNotContain("first instance", File.ReadAllText(Path.Combine(dataDir, "Quorvale.2.log")), StringComparison.Ordinal);
        Assert.Contains("the run before", File.ReadAllText(Path.Combine(dataDir, "Quorvale.previous.log")), StringComparison.Ordinal);

        // The next instance alone takes the first slot again, keeping the first instance's log as the previous one.
        using var next = DesktopLog.Start(dataDir);
        Assert.Equal(Path.Combine(dataDir, "Quorvale.log"), next.FilePath);
        Assert.Contains("first instance", File.ReadAllText(Path.Combine(dataDir, "Quorvale.previous.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void AFifoInPlaceOfTheLogFileIsPassedOverWithoutBlocking()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "FIFOs are made with mkfifo");
        // Opening a FIFO for writing normally blocks until something reads it, and nothing reads
        // this one. The log must treat the name as taken and go on to the second slot.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(dataDir, "Quorvale.log"))) mkfifo.WaitForExit();

        using var log = DesktopLog.Start(dataDir);

        Assert.Equal(Path.Combine(dataDir, "Quorvale.2.log"), log.FilePath);
    }
}
