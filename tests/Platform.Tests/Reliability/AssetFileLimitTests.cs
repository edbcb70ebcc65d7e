/*
 * Feeds broken or oversized asset files to the loader and to AssetValidator and compares the
 * complete error text, including position and limit. Each bad file is written into a TempAssets
 * folder, then checked through both routes, which must agree on a single error. A separate Linux
 * test puts a FIFO among the assets and requires a prompt refusal.
 */
using System.Text;
using Quorvale.Platform.Scenes;
using Quorvale.Tests;

namespace Quorvale.Platform.Tests.Reliability;

/// <summary>Files that are not text, too large, too full of objects, or not files at all: one clear line each, never a hang.</summary>
public sealed class AssetFileLimitTests
{
    /// <summary>
    /// Low enough for short documents to cross: 1,024 bytes and three objects.
    /// </summary>
    private static readonly AssetLimits Small = AssetLimits.Default with { MaxFileBytes = 1024, MaxObjectsPerFile = 3 };

    /// <summary>
    /// The expected numbers follow from the content. The text before 0xC3 is 49 bytes long, and
    /// 0x28 cannot continue the sequence 0xC3 starts, so offset 49 is reported; the byte order mark
    /// counts too, giving offset 3. The large file is 49 + 2,000 + 6 = 2,055 bytes. Objects a, b
    /// and c fill the cap of three, so d, at children[2], is the one named, and e adds no second
    /// error.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        {
            "invalid UTF-8 inside a string",
            [.. "{ \"format\": \"quorvale/1\", \"objects\": [{ \"name\": \""u8.ToArray(), 0xC3, 0x28, .. "\" }] }"u8.ToArray()],
            "t.json: $: expected UTF-8 text, got an invalid byte sequence at byte offset 49"
        },
        {
            "a lone continuation byte after a byte order mark",
            [0xEF, 0xBB, 0xBF, 0x80],
            "t.json: $: expected UTF-8 text, got an invalid byte sequence at byte offset 3"
        },
        {
            "a file over the size cap",
            Encoding.UTF8.GetBytes("{ \"format\": \"quorvale/1\", \"objects\": [{ \"name\": \"" + new string('x', 2000) + "\" }] }"),
            "t.json: $: expected a file of at most 1,024 bytes (the 'asset-kb' limit, which can be raised), got 2,055 bytes"
        },
        {
            "more objects than the cap",
            Encoding.UTF8.GetBytes("""{ "format": "quorvale/1", "objects": [{ "name": "a", "children": [{ "name": "b" }, { "name": "c" }, { "name": "d" }, { "name": "e" }] }] }"""),
            "t.json: $.objects[0].children[2]: expected at most 3 objects in one file (the 'objects-per-file' limit, which can be raised), got more"
        },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsOneErrorWithWhereAndWhy(string because, byte[] content, string expected)
    {
        using var assets = new TempAssets();
        assets.WriteBytes("t.json", content);
        // The loader takes its limits from this property, whereas the validator below receives
        // them as an argument; both need the same ones for the texts to match.
        assets.Assets.Limits = Small;

        Assert.True(assets.Check("t.json").SequenceEqual([expected]), $"{because}: {string.Join("\n", assets.Check("t.json"))}");
        Assert.Equal([expected], AssetValidator.ValidateAll(assets.Root, Small).Select(e => e.ToString()));
    }

    [Fact]
    public async Task AFifoInPlaceOfAnAssetIsRefusedWithoutWaitingForAWriter()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "FIFOs are made with mkfifo");
        using var assets = new TempAssets(("scenes/a.json", """{ "format": "quorvale/1", "objects": [{ "name": "A" }] }"""));
        var fifo = Path.Combine(assets.Root, "scenes", "pipe.json");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo)) mkfifo.WaitForExit();

        var token = TestContext.Current.CancellationToken;
        // ValidateAll is synchronous, and opening a FIFO for reading can block until a writer
        // appears. Running it as a task lets the delay win the race and fail the test.
        var validation = Task.Run(() => AssetValidator.ValidateAll(assets.Root), token);
        Assert.True(await Task.WhenAny(validation, Task.Delay(TimeSpan.FromSeconds(20), token)) == validation, "the validator waited on the FIFO");

        // The valid a.json beside the pipe must add no problem of its own.
        var problem = Assert.Single(await validation);
        Assert.Equal("scenes/pipe.json", problem.File);
        Assert.Contains("is not a regular file (a FIFO, device or socket)", problem.Expected, StringComparison.Ordinal);
        Assert.Throws<SceneDataException>(() => assets.Assets.ReadDocument("scenes/pipe.json"));
    }
}
