/*
 * Tests the check of a whole assets folder and the loading of assets made by registered loaders.
 * The first test runs AssetValidator over the shared fixtures, the second runs it over a small
 * folder it builds itself and reads the printed report. The third goes through SceneManager and
 * Assets instead, to show that a loaded asset is shared and that a failed one leaves the running
 * scene alone.
 */
using Quorvale.Platform.Scenes;

namespace Quorvale.Platform.Tests.Scenes;

public sealed class AssetValidationTests : SceneTestBase
{
    [Fact]
    public void EveryBrokenFixtureIsReportedAndNoSoundOne()
    {
        var errors = AssetValidator.ValidateAll(FixturesRoot);

        // The expected list is read from the folder, so a new file in scenes/bad must produce an
        // error, and an error reported for a file elsewhere fails the test. Distinct is needed
        // because one file can have several errors.
        var broken = Directory.GetFiles(Path.Combine(FixturesRoot, "scenes", "bad"))
            .Select(f => "scenes/bad/" + Path.GetFileName(f))
            .Order(StringComparer.Ordinal);
        Assert.Equal(broken, errors.Select(e => e.File).Distinct().Order(StringComparer.Ordinal));
        Assert.Contains(errors, e => e.ToString() ==
            "scenes/bad/broken-sprite.json: $.objects[0].components[0].fields.sprite.asset: expected a loadable FakeSprite, got 'sprites/broken.sprite': not a sprite");
        // No problem may be reported twice in the same words.
        Assert.Equal(errors.Count, errors.Select(e => e.ToString()).Distinct().Count());
    }

    [Fact]
    public void BuildListNamesMustBeScenesAndRegisteredChecksRun()
    {
        var root = Directory.CreateTempSubdirectory("quorvale-assets-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            // Index 0 is valid, index 1 names no scene file and index 2 repeats index 0, which
            // gives two of the three problems.
            File.WriteAllText(Path.Combine(root, "scenes", "build.json"),
                """{ "format": "quorvale/1", "type": "SceneBuildList", "fields": { "scenes": ["a", "missing", "a"] } }""");
            File.WriteAllText(Path.Combine(root, "scenes", "a.json"), """{ "format": "quorvale/1", "objects": [{ "name": "A" }] }""");
            File.WriteAllText(Path.Combine(root, "logo.checked"), "broken");
            File.WriteAllText(Path.Combine(root, "notes.md"), "not an asset");
            // A check reports a bad file by throwing, and its message ends the printed line. It
            // has to be registered before Run.
            AssetValidator.RegisterFileCheck(".checked", (_, full) =>
            {
                if (File.ReadAllText(full) == "broken") throw new InvalidDataException("bad header");
            });

            var output = new StringWriter();
            var exitCode = AssetValidator.Run(output, root);

            Assert.Equal(1, exitCode);
            // The count of 3 covers build.json, a.json and logo.checked; notes.md has no check and
            // is left out.
            Assert.Equal(
                [
                    "logo.checked: $: expected a valid .checked file: bad header",
                    "scenes/build.json: $.fields.scenes[1]: expected the name of a scene, got 'missing', but scenes/missing.json does not exist",
                    "scenes/build.json: $.fields.scenes[2]: expected each scene once, got 'a' again",
                    "3 asset files checked, 3 problems.",
                ],
                output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void LoaderMadeAssetsAreLoadedOnceAndTheirFailuresStopTheLoad()
    {
        var manager = World.GetSystem<SceneManager>();
        var scene = manager.LoadScene("sprites");
        var painted = scene.RootObjects[0].GetComponent<Painted>()!;
        Assert.Equal("dot", painted.sprite!.Text);
        Assert.Same(painted.sprite, painted.frames[0]);
        Assert.Same(painted.sprite, Assets.Load<FakeSprite>("sprites/dot.sprite"));

        AssetLoaders.Register(path => new FakeNote(path));
        // The path is already loaded as a FakeSprite, so the cached object must not answer a
        // request for another type.
        Assert.Equal("sprites/dot.sprite", Assets.Load<FakeNote>("sprites/dot.sprite").Path);

        var ex = Assert.Throws<SceneDataException>(() => manager.LoadScene("bad/broken-sprite"));
        // The failure is reported twice: at the field that refers to the asset, and for the asset
        // itself with the loader's reason.
        Assert.Equal(
            [
                "scenes/bad/broken-sprite.json: $.objects[0].components[0].fields.sprite.asset: expected a loadable asset 'sprites/broken.sprite'",
                "sprites/broken.sprite: $: expected a loadable FakeSprite: not a sprite",
            ],
            ex.Errors.Select(e => e.ToString()));
        Assert.Equal([scene], World.LoadedScenes);
        Assert.True(painted.IsAlive());
    }
}
