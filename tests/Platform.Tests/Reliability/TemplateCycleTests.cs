/*
 * Checks that the validator and the loader refuse templates whose references lead back to
 * themselves, and accept references that are only shared. Each theory row gives files as path and
 * JSON, which TempAssets writes to a temporary folder read by a fresh world's asset database. Both
 * tests validate the whole folder and then load templates/a.json, so every row needs that file as
 * its entry point.
 */
using Quorvale.Platform.Scenes;
using Quorvale.Tests;

namespace Quorvale.Platform.Tests.Reliability;

/// <summary>Templates that refer to themselves, directly or through others, are refused with the chain of references.</summary>
public sealed class TemplateCycleTests
{
    /// <summary>
    /// JSON path of the template reference when it sits on the root's first component. It appears
    /// both as the place of the error and as a link in the printed chain, so it must match the
    /// shape that Template builds.
    /// </summary>
    private const string Ref = "$.objects[0].components[0].fields.template.asset";

    /// <summary>A template file whose root holds a <c>Holder</c> with the given fields (JSON of the "fields" object).</summary>
    private static string Template(string holderFields, string children = "") =>
        $$"""{ "format": "quorvale/1", "objects": [{ "id": "root", "components": [{ "type": "Holder", "fields": {{{holderFields}}} }], "children": [{{children}}] }] }""";

    /// <summary>
    /// The last value is the validator's whole line, not a fragment. The error belongs to the file
    /// whose reference closes the loop, while the chain starts at templates/a.json: with a -&gt; b
    /// -&gt; a, the line begins with templates/b.json and the chain ends at the repeated
    /// templates/a.json. In the cycle of three, the middle link shows the child's longer path in
    /// place of Ref.
    /// </summary>
    public static TheoryData<string, (string, string)[], string> Cycles => new()
    {
        {
            "a template that refers to itself",
            [("templates/a.json", Template("""  "template": { "asset": "templates/a.json" } """))],
            $"templates/a.json: {Ref}: expected no reference cycle through a template (each copy would make another), got templates/a.json {Ref} -> templates/a.json"
        },
        {
            "two templates that refer to each other",
            [
                ("templates/a.json", Template("""  "template": { "asset": "templates/b.json" } """)),
                ("templates/b.json", Template("""  "template": { "asset": "templates/a.json" } """)),
            ],
            $"templates/b.json: {Ref}: expected no reference cycle through a template (each copy would make another), got templates/a.json {Ref} -> templates/b.json {Ref} -> templates/a.json"
        },
        {
            "a cycle of three, from a child's field",
            [
                ("templates/a.json", Template("""  "template": { "asset": "templates/b.json" } """)),
                ("templates/b.json", Template("", """{ "components": [{ "type": "Holder", "fields": { "template": { "asset": "templates/c.json" } } }] }""")),
                ("templates/c.json", Template("""  "template": { "asset": "templates/a.json" } """)),
            ],
            $"templates/c.json: {Ref}: expected no reference cycle through a template (each copy would make another), got templates/a.json {Ref} -> templates/b.json $.objects[0].children[0].components[0].fields.template.asset -> templates/c.json {Ref} -> templates/a.json"
        },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void ACycleIsRefusedByTheValidatorAndTheLoaderWithItsChain(string because, (string, string)[] files, string expected)
    {
        using var assets = new TempAssets(files);

        // Contains compares whole lines here, since Validate returns a list of strings; further
        // errors beside the expected one do not fail the test.
        Assert.True(assets.Validate().Contains(expected), $"{because}: {string.Join("\n", assets.Validate())}");
        var refused = Assert.Throws<SceneDataException>(() => assets.Assets.LoadTemplate("templates/a.json"));
        // For the loader only the start of the message is compared, so its chain text is not
        // pinned here.
        Assert.Contains(refused.Errors, e => e.Expected.StartsWith("expected no reference cycle", StringComparison.Ordinal));
    }

    /// <summary>
    /// In the diamond, d is reached twice, through b and through c, but never from itself, so a
    /// check that refused every second visit would fail this row. The settings do form a loop, a
    /// -&gt; b -&gt; a, yet it passes through no template.
    /// </summary>
    public static TheoryData<string, (string, string)[]> NotCycles => new()
    {
        {
            "two templates sharing a third (a diamond)",
            [
                ("templates/a.json", Template("""  "template": { "asset": "templates/b.json" }, "waypoints": [] """, """{ "components": [{ "type": "Holder", "fields": { "template": { "asset": "templates/c.json" } } }] }""")),
                ("templates/b.json", Template("""  "template": { "asset": "templates/d.json" } """)),
                ("templates/c.json", Template("""  "template": { "asset": "templates/d.json" } """)),
                ("templates/d.json", Template("")),
            ]
        },
        {
            "settings assets that refer to each other (shared, never copied)",
            [
                ("settings/a.json", """{ "format": "quorvale/1", "type": "SampleSettings", "fields": { "fallback": { "asset": "settings/b.json" } } }"""),
                ("settings/b.json", """{ "format": "quorvale/1", "type": "SampleSettings", "fields": { "fallback": { "asset": "settings/a.json" } } }"""),
                ("templates/a.json", Template("""  "settings": { "asset": "settings/a.json" } """)),
            ]
        },
    };

    [Theory]
    [MemberData(nameof(NotCycles))]
    public void SharedReferencesWithoutACycleThroughATemplateLoad(string because, (string, string)[] files)
    {
        using var assets = new TempAssets(files);

        // Comparing the count inside Assert.True lets a failure print the case and the validator's
        // lines.
        Assert.True(assets.Validate().Count == 0, $"{because}: {string.Join("\n", assets.Validate())}");
        Assert.NotNull(assets.Assets.LoadTemplate("templates/a.json"));
    }
}
