/*
 * Writes small asset files to a temporary folder and checks that validation and loading refuse the
 * same values with the same message. Two further classes support those ranges from other sides:
 * one creates every suitable data class and compares its default values with the declared limits,
 * the other plays a level at high speeds to show that the finish still registers.
 */
using Quorvale.Platform.Scenes;
using Quorvale.Runner.Tests.Flow;
using Quorvale.Tests;

namespace Quorvale.Runner.Tests.Reliability;

/// <summary>
/// Values the game cannot play with are refused when the file is read, by the loader and the validator
/// alike, from the ranges the components declare: each row is the smallest file that showed a stall,
/// a throw or a runaway, and the line the designer now gets instead.
/// </summary>
public sealed class DeclaredRangeTests
{
    /// <summary>
    /// OneComponent puts the tested component first in the first object, so each expected message
    /// starts with this path.
    /// </summary>
    private const string At = "templates/t.json: $.objects[0].components[0].fields";

    /// <summary>
    /// In this raw string doubled braces insert a value and single ones are plain JSON. The fields
    /// text goes in unescaped, so callers pass finished JSON members; an empty string gives a
    /// component with no fields written.
    /// </summary>
    private static string OneComponent(string type, string fields, string children = "") =>
        $$"""{ "format": "quorvale/1", "objects": [{ "components": [{ "type": "{{type}}", "fields": { {{fields}} } }], "children": [{{children}}] }] }""";

    /// <summary>
    /// A valid reference added to the character rows, so that a missing cube is not reported beside
    /// the fault being tested.
    /// </summary>
    private const string Cube = """ "cube": { "asset": "templates/cube.json" } """;

    /// <summary>
    /// Each row holds a reason, the file and the full message expected. The bounds differ in kind:
    /// speed has an open lower end, so 0 is refused, while numberOfCubeAtStart includes both 1 and
    /// 100. A field left out is tested as well as a bad one, and its message says so.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        // Stalls in the playing state.
        { "a speed of 0", OneComponent("MainCharacter", $"{Cube}, \"speed\": 0"), $"{At}.speed: expected a number above 0 and at most 200, got 0" },
        { "a negative speed", OneComponent("MainCharacter", $"{Cube}, \"speed\": -5"), $"{At}.speed: expected a number above 0 and at most 200, got -5" },
        { "a speed too fast for the triggers", OneComponent("MainCharacter", $"{Cube}, \"MaxSpeed\": 1000"), $"{At}.MaxSpeed: expected a number above 0 and at most 200, got 1000" },
        { "a path of one point", OneComponent("SplinePath", "\"points\": [[0, 0, 0]]"), $"{At}.points: expected at least two distinct points, got 1 in at most one place" },
        { "a path of two points in one place", OneComponent("SplinePath", "\"points\": [[1, 2, 3], [1, 2, 3]]"), $"{At}.points: expected at least two distinct points, got 2 in at most one place" },
        { "a path with neither points nor children", OneComponent("SplinePath", ""), $"{At}.points: expected at least two distinct points (none are written, so the object's children are the points), got 0 in at most one place" },
        { "no level templates", OneComponent("LevelManager", "\"levelTemplates\": []"), $"{At}.levelTemplates: expected at least 1 element, got 0" },
        { "level templates left out", OneComponent("LevelManager", ""), $"{At}.levelTemplates: expected at least 1 element, got 0 (the field is not set, so it keeps its default)" },
        { "a none level template", OneComponent("LevelManager", "\"levelTemplates\": [null]"), $"{At}.levelTemplates[0]: expected a value for 'levelTemplates[0]', which LevelManager requires, but it is null" },
        { "a level without a finish", OneComponent("MainLevel", ""), $"{At}.winTrigger: expected a value for 'winTrigger', which MainLevel requires, but it is missing" },
        // A throw with a stack trace.
        { "a negative road width", OneComponent("SplineRoad", "\"width\": -7"), $"{At}.width: expected a number above 0 and at most 1000, got -7" },
        // Wins with no cubes; cubes without end.
        { "no cubes at the start", OneComponent("MainCharacter", $"{Cube}, \"numberOfCubeAtStart\": 0"), $"{At}.numberOfCubeAtStart: expected a number from 1 to 100 (the 'cubes' limit, which can be raised), got 0" },
        { "a million cubes at the start", OneComponent("MainCharacter", $"{Cube}, \"numberOfCubeAtStart\": 1000000"), $"{At}.numberOfCubeAtStart: expected a number from 1 to 100 (the 'cubes' limit, which can be raised), got 1000000" },
        { "a character without a cube template", OneComponent("MainCharacter", ""), $"{At}.cube: expected a value for 'cube', which MainCharacter requires, but it is missing" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AValueTheGameCannotPlayIsRefusedWithItsPathAndRange(string because, string template, string expected)
    {
        // The cube file is written for every row, so the reference in Cube resolves.
        using var assets = new TempAssets(("templates/t.json", template), ("templates/cube.json", """{ "format": "quorvale/1", "objects": [{ "name": "Cube" }] }"""));

        // Contains compares whole lines, so wording, path and value must all match; the reason
        // appears only in the failure text.
        Assert.True(assets.Validate().Contains(expected), $"{because}:\n{string.Join("\n", assets.Validate())}");
        var refused = Assert.Throws<SceneDataException>(() => assets.Assets.LoadTemplate("templates/t.json"));
        Assert.Contains(expected, refused.Errors.Select(e => e.ToString()));
    }

    [Fact]
    public void AKeyThatDoesNotExistIsRefused()
    {
        using var assets = new TempAssets(("input/actions.json",
            """{ "format": "quorvale/1", "type": "InputActionMap", "fields": { "actions": [{ "name": "Next", "bindings": [{ "key": "NoSuchKey" }] }] } }"""));

        var problem = Assert.Single(assets.Validate());
        // Only the two ends of the message are checked, which leaves the text between them free to
        // change.
        Assert.StartsWith("input/actions.json: $.fields.actions[0].bindings[0].key: expected", problem, StringComparison.Ordinal);
        Assert.EndsWith("got \"NoSuchKey\", which is not a name of Key", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void ACapRaisedByTheDesignerLetsMoreThrough()
    {
        using var assets = new TempAssets(
            ("templates/t.json", OneComponent("MainCharacter", $"{Cube}, \"numberOfCubeAtStart\": 150, \"maxCube\": 150")),
            ("templates/cube.json", """{ "format": "quorvale/1", "objects": [{ "name": "Cube" }] }"""));
        // Refused although the file itself sets maxCube to 150: the limit belongs to the loader,
        // and a file cannot raise its own.
        Assert.Throws<SceneDataException>(() => assets.Assets.LoadTemplate("templates/t.json"));

        // With the limit at 200 the same unchanged file passes, since 150 now lies inside the
        // range.
        assets.Assets.Limits = AssetLimits.Default.With(MainCharacter.CubeLimit, 200);

        Assert.Equal(150, assets.Assets.Load<MainCharacter>("templates/t.json").numberOfCubeAtStart);
    }
}

/// <summary>The declared ranges hold for the values the classes start with, so leaving a field out is always sound.</summary>
public sealed class DeclaredDefaultsTests
{
    [Fact]
    public void EveryDefaultIsInsideItsDeclaredRange()
    {
        // The four types serve only to reach their assemblies. Types without a public
        // parameterless constructor are skipped, because each class is created to read its
        // defaults.
        var types = new[] { typeof(MainCharacter), typeof(Quorvale.Modules.LevelManager), typeof(Quorvale.Framework.GameInstance), typeof(Quorvale.Platform.World) }
            .Select(t => t.Assembly)
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.IsAbstract && !t.IsGenericTypeDefinition && t.GetConstructor(Type.EmptyTypes) is not null);
        var checkedFields = 0;
        foreach (var type in types)
        {
            foreach (var field in DataFields.Of(type))
            {
                // The pattern matches exactly one range attribute, so fields without a range are
                // passed over.
                if (field.GetCustomAttributes(typeof(ValueRangeAttribute), false) is not [ValueRangeAttribute range]) continue;
                // Converted to double so that whole-number and floating-point fields go through
                // the same comparison.
                var value = Convert.ToDouble(field.GetValue(Activator.CreateInstance(type)), System.Globalization.CultureInfo.InvariantCulture);
                // An exclusive minimum rejects the bound itself: with a minimum of 0, a default of
                // 0 fails here but would pass an inclusive range.
                Assert.True(range.MinExclusive ? value > range.Min : value >= range.Min, $"{type.Name}.{field.Name} = {value}");
                Assert.True(value <= range.Max, $"{type.Name}.{field.Name} = {value}");
                checkedFields++;
            }
        }
        // Guards against an empty pass: if the search found no ranged fields, the loop would check
        // nothing and still succeed.
        Assert.True(checkedFields >= 10, $"only {checkedFields} ranged fields found");
    }
}

/// <summary>The finish line registers at every speed validation allows (it was run through from 60 on).</summary>
public sealed class FastFinishTests
{
    [Theory]
    [InlineData(60f)]
    [InlineData(120f)]
    [InlineData(MainCharacter.MaxPathSpeed)]
    public void AFastCharacterStillWinsAtTheFinish(float speed)
    {
        using var game = new GameScene(seed: 1);
        // Changes the loaded template of the first level, so the doors are off in copies made from
        // it and cannot affect the run to the finish.
        game.Levels.levelTemplates[0]!.Load()!.Transform.Find("Doors")!.SceneObject.SetActive(false);
        game.Character.speed = speed;
        game.Character.MaxSpeed = speed;
        AutoplayBot.Install(game.World);

        // A character that passes through the finish unnoticed never reaches the win state, so a
        // miss shows up as this wait running out.
        game.RunUntil(() => game.State is WinGameState, 60, "the win");

        Assert.Empty(game.World.Errors);
    }
}
