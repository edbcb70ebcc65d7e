/*
 * Pins the exact messages for malformed scene files and shows that a failed load changes nothing
 * in the running world. The large theory loads one fixture per case through SceneManager while
 * another scene is running, then compares the world with a snapshot taken before. The other two
 * tests go below the manager: one prepares a file with two faults through Assets, and one asks
 * SceneTypeRegistry for types directly. Message texts are compared whole, so rewording one in the
 * loader means changing it here too.
 */
using Quorvale.Platform.Scenes;

namespace Quorvale.Platform.Tests.Scenes;

public sealed class SceneLoaderErrorTests : SceneTestBase
{
    /// <summary>
    /// Each case names a file in scenes/bad and gives its message without the file prefix. The text
    /// before the colon is the path to the faulty value, counted from zero: for duplicate-id,
    /// $.objects[1].id blames the second object, not the first one to use the id. Each fixture must
    /// hold just one problem, because the test also checks that a single error is reported.
    /// </summary>
    [Theory]
    [InlineData("broken-json", "$: expected valid JSON; broken at line 2, column 30: ']' is invalid without a matching open.")]
    [InlineData("no-format", "$: expected \"format\": \"quorvale/1\"")]
    [InlineData("unknown-type", "$.objects[0].components[0].type: unknown component type 'Holdr'")]
    [InlineData("ambiguous-type", "$.objects[0].components[0].type: component type name 'Twin' is ambiguous; write the full name: Quorvale.Platform.Tests.Scenes.TwinsA+Twin or Quorvale.Platform.Tests.Scenes.TwinsB+Twin")]
    [InlineData("unknown-field", "$.objects[0].components[0].fields.txt: unknown field 'txt' of Tag (expected one of: text)")]
    [InlineData("backing-field", "$.objects[0].components[0].fields.centerValue: unknown field 'centerValue' of BoxCollider (expected one of: isTrigger, center, size)")]
    [InlineData("missing-required", "$.objects[0].components[0].fields.settings: expected a value for 'settings', which NeedsSettings requires, but it is missing")]
    [InlineData("null-required", "$.objects[0].components[0].fields.settings: expected a value for 'settings', which NeedsSettings requires, but it is null")]
    [InlineData("runtime-field", "$.objects[0].components[0].fields.hits: field 'hits' of Holder is run-time state, not scene data")]
    [InlineData("wrong-value", "$.objects[0].components[0].fields.speed: expected a number, got the string \"fast\"")]
    [InlineData("wrong-enum", "$.objects[0].components[0].fields.mood: expected a Mood name or number, got \"Sad\", which is not a name of Mood")]
    [InlineData("out-of-range", "$.objects[0].components[0].fields.small: expected a whole number (Byte), got 256, which is out of its range")]
    [InlineData("unresolved-ref", "$.objects[0].components[0].fields.target.ref: expected the id of an object or component in this file, got 'nobody', which names nothing")]
    [InlineData("ref-wrong-type", "$.objects[0].components[0].fields.tag.ref: expected a Tag, got object 'a', which has no Tag component")]
    [InlineData("duplicate-id", "$.objects[1].id: expected a unique id, got 'a', which is already used in this file")]
    [InlineData("missing-asset", "$.objects[0].components[0].fields.template.asset: expected an asset file, got 'templates/nothing.json', which does not exist")]
    [InlineData("wrong-asset-kind", "$.objects[0].components[0].fields.tag.asset: expected a template for a Tag, got 'settings/sample.json', which is a SampleSettings settings asset")]
    [InlineData("asset-outside", "$.objects[0].components[0].fields.settings.asset: asset path '../secrets.json' leaves the assets folder ('..' is not allowed)")]
    [InlineData("asset-absolute", "$.objects[0].components[0].fields.settings.asset: asset path '/etc/passwd' leaves the assets folder (it must be relative to it)")]
    [InlineData("event-no-method", "$.objects[0].components[0].fields.onArrive[0].method: expected a public method 'Pong' of Tag that returns nothing and takes no argument")]
    [InlineData("event-returns-value", "$.objects[0].components[0].fields.onArrive[0].method: expected a public method 'Answer' of Tag that returns nothing and takes no argument")]
    [InlineData("event-wrong-argument", "$.objects[0].components[0].fields.onArrive[0].method: expected a public method 'Count' of Tag that returns nothing and takes one argument that [1] fits")]
    public void MalformedSceneFailsWithItsProblemAndLeavesTheRunningSceneIntact(string name, string expected)
    {
        var manager = World.GetSystem<SceneManager>();
        // A sound scene has to be running first, or there would be nothing for the failed load to
        // damage.
        var running = manager.LoadScene("values");
        // ToArray takes a snapshot, so that objects added to or removed from the scene later show
        // up in the comparison.
        var before = running.RootObjects.ToArray();
        var live = World.Lifecycle.LiveObjectCount;

        var ex = Assert.Throws<SceneDataException>(() => manager.LoadScene($"bad/{name}"));

        // With a single error, the exception's message is that error's full text, such as
        // "scenes/bad/no-format.json: $: expected ...".
        Assert.Equal($"scenes/bad/{name}.json: {expected}", ex.Message);
        Assert.Single(ex.Errors);
        Assert.Same(running, World.ActiveScene);
        Assert.Equal([running], World.LoadedScenes);
        Assert.Equal(before, running.RootObjects);
        Assert.All(before, o => Assert.True(o.IsAlive()));
        // An equal count shows that no objects from the failed load were left behind.
        Assert.Equal(live, World.Lifecycle.LiveObjectCount);
        // Counting again after a frame catches objects that work put off until the step would add
        // or remove.
        World.Step();
        Assert.Equal(live, World.Lifecycle.LiveObjectCount);
    }

    [Fact]
    public void EveryProblemOfAFileIsReported()
    {
        // Prepare reads the file without a scene being loaded. The first fault must not end the
        // reading: layer 40 lies outside 0 to 31, and the wrong text value further in still has to
        // be reported.
        var ex = Assert.Throws<SceneDataException>(() => Assets.Prepare("scenes/bad/two-errors.json"));
        Assert.Equal(
            [
                "scenes/bad/two-errors.json: $.objects[0].layer: expected a layer number from 0 to 31, got 40",
                "scenes/bad/two-errors.json: $.objects[0].components[0].fields.text: expected a string, got the number 5",
            ],
            ex.Errors.Select(e => e.ToString()));
    }

    [Fact]
    public void AFullTypeNameResolvesAnAmbiguousOne()
    {
        // The short name Twin fits two nested classes and is refused as ambiguous, so the full
        // name, with a plus sign before the nested class, must select exactly one.
        Assert.True(SceneTypeRegistry.TryResolve("Quorvale.Platform.Tests.Scenes.TwinsB+Twin", typeof(Component), out var type, out _));
        Assert.Equal(typeof(TwinsB.Twin), type);
        // The name does belong to a known type, but not one derived from the requested base. The
        // problem text has to say so rather than call the name unknown.
        Assert.False(SceneTypeRegistry.TryResolve("SampleSettings", typeof(Component), out _, out var problem));
        Assert.Equal("'SampleSettings' is not a component type (Quorvale.Platform.Tests.Scenes.SampleSettings does not derive from Component)", problem);
    }
}
