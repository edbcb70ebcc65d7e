/*
 * Checks the append-only file that holds one JSON record per line: flushing, recovery after a torn
 * line, rotation by size, and giving up on an unwritable path. Each test works in a folder of its
 * own that Dispose removes. Contents are read back either through ReadShared while the writer is
 * open or normally once it is disposed.
 */
using System.Diagnostics;
using Quorvale.Platform.Logging;

namespace Quorvale.Platform.Tests.Analytics;

public sealed class JsonLinesFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvale-jsonl-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Neither folder nor its "sub" exists at the start, so a writer given this path has to create
    /// the parents.
    /// </summary>
    private string FilePath => Path.Combine(folder, "sub", "events.jsonl");

    [Fact]
    public void LinesAreWholeAndOnDiskAfterEachAppend()
    {
        using var file = new JsonLinesFile(FilePath);
        file.Append("""{"n":1}""");
        // Read while the file is still open: each line has been flushed.
        Assert.Equal("{\"n\":1}\n", ReadShared(FilePath));
        // A raw line feed inside a record would split it in two, so the writer turns it into a
        // space.
        file.Append("{\"n\":\"two\nlines\"}");
        Assert.Equal(["{\"n\":1}", "{\"n\":\"two lines\"}"], ReadShared(FilePath).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(2, file.LinesWritten);
    }

    [Fact]
    public void ATornLastLineOfAnEarlierRunIsEndedBeforeNewLines()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // The last record has no line feed; appended directly, the new record would join it and
        // both would be lost to a reader.
        File.WriteAllText(FilePath, "{\"n\":1}\n{\"n\":2,\"cut");

        using (var file = new JsonLinesFile(FilePath)) file.Append("{\"n\":3}");

        Assert.Equal(["{\"n\":1}", "{\"n\":2,\"cut", "{\"n\":3}"], File.ReadAllText(FilePath).Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void TheFileRotatesInsteadOfGrowingPastItsLimit()
    {
        using var file = new JsonLinesFile(FilePath, maxBytes: 100, keptFiles: 2);
        var line = new string('x', 29);   // 30 bytes with its line feed: three fit in 100
        for (var i = 0; i < 10; i++) file.Append(line);

        var sizes = new[] { FilePath, JsonLinesFile.RotatedPath(FilePath, 1), JsonLinesFile.RotatedPath(FilePath, 2) }
            .Select(p => new FileInfo(p).Length).ToArray();
        Assert.Equal([30, 90, 90], sizes);   // 10 lines: the last one alone, the three before, the three before those
        Assert.False(File.Exists(JsonLinesFile.RotatedPath(FilePath, 3)));
        Assert.EndsWith("events.1.jsonl", JsonLinesFile.RotatedPath(FilePath, 1));
    }

    [Theory]
    [InlineData("folder is a file")]
    [InlineData("named pipe")]
    public void AFileThatCannotBeWrittenIsGivenUpOnceAndNeverThrows(string obstacle)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "events.jsonl");
        if (obstacle == "folder is a file")
        {
            // A file named "sub" stands where the parent folder is needed, so that folder cannot
            // be created.
            File.WriteAllText(Path.Combine(folder, "sub"), "");
            path = FilePath;
        }
        else
        {
            if (!OperatingSystem.IsLinux()) Assert.Skip("named pipes are made with mkfifo");
            // Opening a pipe for writing waits for a reader, so the writer must refuse it rather
            // than hang.
            Process.Start("mkfifo", path).WaitForExit();
        }
        var failures = new List<string>();
        using var file = new JsonLinesFile(path, onFailure: (_, reason) => failures.Add(reason));

        Assert.False(file.Append("{}"));
        Assert.False(file.Append("{}"));

        Assert.True(file.Failed);
        // Both appends are counted as dropped, but the callback runs only for the first failure.
        Assert.Single(failures);
        Assert.Equal(2, file.LinesDropped);
    }

    private static string ReadShared(string path)
    {
        // The writer still has the file open, so the share mode must permit writing; a plain
        // File.ReadAllText does not.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}
