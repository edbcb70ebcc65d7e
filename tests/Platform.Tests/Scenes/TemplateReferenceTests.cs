/*
 * Follows template references from the scene that names them to the template they load. Each test
 * that needs files writes a small set into its own temporary assets folder: a shelf scene naming
 * one good template, one with a misspelt field and one whose root has no Tag. These keep the
 * positions 0, 1 and 2 in the shelf's items throughout. The tests then compare what the scene
 * load, a read ahead, the first load of a reference and validation each notice.
 */
using Quorvale.Platform.Scenes;
using Quorvale.Tests;

namespace Quorvale.Platform.Tests.Scenes;

/// <summary>Templates named through template references: read when first loaded, reported like an eager load, checked in full by validation.</summary>
public sealed class TemplateReferenceTests
{
    /// <summary>
    /// The place of the items in the JSON that ShelfScene writes; the two have to change together.
    /// Tests append the position, as in "[1].asset".
    /// </summary>
    private const string Items = "$.objects[0].components[0].fields.items";

    /// <summary>
    /// In a $$ string single braces are literal JSON and doubled ones insert a value. Two names "a"
    /// and "b" give the items { "asset": "a" }, { "asset": "b" }.
    /// </summary>
    private static string ShelfScene(params string[] items) =>
        $$"""{ "format": "quorvale/1", "objects": [{ "name": "Shelf", "components": [{ "type": "Shelf", "fields": { "items": [{{string.Join(", ", items.Select(i => $$"""{ "asset": "{{i}}" }"""))}}] } }] }] }""";

    /// <summary>
    /// Of the three braces around the fields, the outer one is literal and the inner two insert the
    /// text, so "text": "good" ends up as { "text": "good" }.
    /// </summary>
    private static string TagTemplate(string fields) =>
        $$"""{ "format": "quorvale/1", "objects": [{ "name": "Item", "components": [{ "type": "Tag", "fields": {{{fields}}} }] }] }""";

    private static readonly (string, string)[] Files =
    [
        ("scenes/shelf.json", ShelfScene("templates/good.json", "templates/broken.json", "templates/plain.json")),
        ("templates/good.json", TagTemplate(""" "text": "good" """)),
        ("templates/broken.json", TagTemplate(""" "txt": "typo" """)),
        ("templates/plain.json", """{ "format": "quorvale/1", "objects": [{ "name": "No tag here" }] }"""),
    ];

    /// <summary>
    /// The list of expected names holds `text` alone, because the other field of Tag, `received`,
    /// is NonSerialized.
    /// </summary>
    private const string BrokenField = "templates/broken.json: $.objects[0].components[0].fields.txt: unknown field 'txt' of Tag (expected one of: text)";

    [Fact]
    public void ASceneLoadsWithoutReadingItsTemplatesAndEachIsMadeOnceWhenFirstLoaded()
    {
        using var assets = new TempAssets(Files);
        var shelf = assets.World.GetSystem<SceneManager>().LoadScene("shelf").RootObjects[0].GetComponent<Shelf>()!;

        Assert.All(shelf.items, i => Assert.False(i!.IsLoaded));
        var good = shelf.items[0]!.Load();
        Assert.Equal("good", good!.text);
        Assert.Same(good, shelf.items[0]!.Load());
        Assert.Same(good, assets.Assets.Load<Tag>("templates/good.json"));
        // Loading one reference leaves its neighbours unread, so the broken template has caused no
        // error so far.
        Assert.False(shelf.items[1]!.IsLoaded);
        Assert.Empty(assets.World.Errors);

        // A copy names the same templates.
        var copy = EngineObject.Instantiate(shelf);
        // The copy has an array of its own but shares the reference objects, so a template loaded
        // through one shelf is loaded for the other as well.
        Assert.Same(shelf.items[0], copy.items[0]);
    }

    [Fact]
    public void ABrokenTemplateIsReportedWhenFirstLoadedAsTheLoadOfItsSceneWouldHaveBeen()
    {
        using var assets = new TempAssets(Files);
        var shelf = assets.World.GetSystem<SceneManager>().LoadScene("shelf").RootObjects[0].GetComponent<Shelf>()!;
        // Counted before the failing loads and compared after them: a template that is refused
        // must not leave half-built objects alive.
        var live = assets.World.Lifecycle.LiveObjectCount;

        // Load logs the problem and returns null, while LoadOrThrow below throws it. Both give two
        // errors: where the scene names the template, and what is wrong inside the template.
        Assert.Null(shelf.items[1]!.Load());
        var logged = Assert.Single(assets.World.Errors).Text;
        Assert.Contains($"scenes/shelf.json: {Items}[1].asset: expected a loadable asset 'templates/broken.json'", logged);
        Assert.Contains(BrokenField, logged);
        var thrown = Assert.Throws<SceneDataException>(() => shelf.items[1]!.LoadOrThrow());
        Assert.Equal([$"scenes/shelf.json: {Items}[1].asset: expected a loadable asset 'templates/broken.json'", BrokenField], thrown.Errors.Select(e => e.ToString()));
        Assert.Null(shelf.items[2]!.Load());
        // The last error is taken because the broken template has already logged its own.
        Assert.Contains("expected a template whose root object has a Tag, got 'templates/plain.json', whose root has none", assets.World.Errors.Last().Text);
        Assert.Equal(live, assets.World.Lifecycle.LiveObjectCount);

        // Mended on disk, it loads on the next try.
        assets.Write("templates/broken.json", TagTemplate(""" "text": "mended" """));
        // The cache is cleared after the file is rewritten, so that the next load reads the new
        // text.
        assets.Assets.ClearCache();
        Assert.Equal("mended", shelf.items[1]!.Load()!.text);
    }

    [Fact]
    public async Task ATemplateReadAheadIsBuiltFromWhatWasReadAndItsProblemsAreStillReportedAtItsLoad()
    {
        using var assets = new TempAssets(Files);
        var shelf = assets.World.GetSystem<SceneManager>().LoadScene("shelf").RootObjects[0].GetComponent<Shelf>()!;

        // The broken and the plain template are read as well. The await would rethrow if one of
        // the tasks had failed, so passing it already shows that reading ahead keeps problems
        // back.
        await Task.WhenAll(shelf.items.Select(i => i!.ReadAhead()));
        // The test goes on on another thread: the world is made current there (what a load logs goes to it).
        using var current = assets.World.Enter();
        Assert.All(shelf.items, i => Assert.False(i!.IsLoaded));
        Assert.Empty(assets.World.Errors);
        // What the load builds was read ahead: the file changing since is not seen.
        assets.Write("templates/good.json", TagTemplate(""" "text": "changed" """));
        Assert.Equal("good", shelf.items[0]!.Load()!.text);
        Assert.Null(shelf.items[1]!.Load());
        // Exactly one error: the read ahead added none of its own.
        Assert.Contains(BrokenField, Assert.Single(assets.World.Errors).Text);
        // For a template that is loaded already there is nothing to read, and the task is complete
        // at once.
        Assert.True(shelf.items[0]!.ReadAhead().IsCompleted);
    }

    [Fact]
    public void ValidationChecksEveryNamedTemplateInFullWhileALoadChecksOnlyThatTheFilesExist()
    {
        // The additional scene names a file that does not exist. It stays out of the shared files
        // because validation of the whole set would report it.
        using var assets = new TempAssets([.. Files, ("scenes/gap.json", ShelfScene("templates/good.json", "templates/nothing.json"))]);

        var problems = assets.Validate();
        Assert.Contains(BrokenField, problems);
        Assert.Contains($"scenes/shelf.json: {Items}[2].asset: expected a template whose root object has a Tag, got 'templates/plain.json', whose root has none", problems);
        Assert.Contains($"scenes/gap.json: {Items}[1].asset: expected an asset file, got 'templates/nothing.json', which does not exist", problems);

        // Preparing the scene succeeds although two of its templates are faulty, since they are
        // not opened here. A missing file, next, is noticed even so.
        Assert.Equal("scenes/shelf.json", assets.Assets.Prepare("scenes/shelf.json").Path);
        var missing = Assert.Throws<SceneDataException>(() => assets.World.GetSystem<SceneManager>().LoadScene("gap"));
        Assert.Equal($"scenes/gap.json: {Items}[1].asset: expected an asset file, got 'templates/nothing.json', which does not exist", missing.Message);
    }

    [Fact]
    public void AReferenceToATemplateMadeInCodeIsLoadedAlready()
    {
        using var world = new Hosting.TestWorld();
        var tag = world.Create<Tag>("In code");
        // The component converts implicitly to a reference that holds it directly, hence no load
        // and no path.
        TemplateReference<Tag>? reference = tag;

        Assert.True(reference!.IsLoaded);
        Assert.Same(tag, reference.Load());
        Assert.Null(reference.Path);
    }
}
