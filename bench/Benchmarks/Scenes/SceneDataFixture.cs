using System.Globalization;
using System.Text;
using Quorvale.Platform;
using Quorvale.Platform.Events;

namespace Quorvale.Benchmarks.Scenes;

/// <summary>A component with the mix of fields game components have: numbers, vectors, lists and references.</summary>
public class BenchPart : Behaviour
{
    public float speed = 1;
    public int count;
    public string label = "";
    public Color tint = Color.White;
    public System.Numerics.Vector3 offset;
    public int[] numbers = [];
    public SceneObject? next;
    public BenchPart? partner;
    public List<Transform> path = [];
    public SceneEvent onHit = new();

    public void Hit() => count++;

    protected override void OnCreate() => count = 0;
}

/// <summary>Writes object trees of a given size into a temporary assets folder.</summary>
internal static class SceneDataFixture
{
    public static string CreateAssetsFolder()
    {
        var root = Directory.CreateTempSubdirectory("quorvale-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "README.md"), "benchmark assets");
        return root;
    }

    /// <summary>
    /// <paramref name="count"/> objects in branches of ten (an object and nine children), each with a part
    /// that refers to its neighbours. A template hangs every branch under one root; a scene has the
    /// branches as its roots.
    /// </summary>
    public static string Tree(int count, bool singleRoot)
    {
        var json = new StringBuilder("{ \"format\": \"quorvale/1\", \"objects\": [");
        var index = 0;
        if (singleRoot)
        {
            OpenObject(json, index++, count);
            json.Append(", \"children\": [");
            Branches(json, ref index, count);
            json.Append("] }");
        }
        else
        {
            Branches(json, ref index, count);
        }
        return json.Append("] }").ToString();
    }

    private static void Branches(StringBuilder json, ref int index, int count)
    {
        for (var first = true; index < count; first = false)
        {
            if (!first) json.Append(',');
            OpenObject(json, index++, count);
            json.Append(", \"children\": [");
            for (var leaf = 0; leaf < 9 && index < count; leaf++)
            {
                if (leaf > 0) json.Append(',');
                OpenObject(json, index++, count);
                json.Append('}');
            }
            json.Append("] }");
        }
    }

    /// <summary>Writes an object up to (not including) its closing brace.</summary>
    private static void OpenObject(StringBuilder json, int index, int count)
    {
        var id = index.ToString(CultureInfo.InvariantCulture);
        var next = ((index + 1) % count).ToString(CultureInfo.InvariantCulture);
        json.Append(CultureInfo.InvariantCulture, $$"""
            { "id": "o{{id}}", "name": "Object {{id}}", "position": [{{index}}, 0, 1], "rotation": [0, 90, 0],
              "components": [{ "type": "BenchPart", "id": "p{{id}}", "fields": {
                "speed": 2.5, "count": {{index}}, "label": "part {{id}}", "tint": "#3366CCFF", "offset": [1, 2, 3],
                "numbers": [1, 2, 3, 4], "next": { "ref": "o{{next}}" }, "partner": { "ref": "p0" },
                "path": [{ "ref": "o0" }, { "ref": "o{{id}}" }],
                "onHit": [{ "target": { "ref": "p0" }, "method": "Hit" }] } }]
            """);
    }
}
