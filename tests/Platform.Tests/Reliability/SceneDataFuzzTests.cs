/*
 * Generates random scene and settings documents, and damages real fixture files, to check that the
 * loader either accepts its input or refuses it with a SceneDataException. Small generators for
 * scalars, values, components and objects are combined into Document, while Mutated edits the
 * bytes of the seed files. Both feed ParseOrRefuse, and generated object trees without
 * dependencies go on to Build. The generators are static fields that use one another, and static
 * initializers run in textual order, so a field has to stay below those it reads.
 */
using System.Globalization;
using System.Text;
using CsCheck;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Scenes;
using Quorvale.Platform.Tests.Scenes;

namespace Quorvale.Platform.Tests.Reliability;

/// <summary>
/// Fuzzing of the scene-data loader: generated documents and mutated real ones are either read (and, when
/// read, built) or refused with a <see cref="SceneDataException"/>; nothing else is thrown, and the caps
/// keep every input small. CI runs a bounded number of cases; a longer run is
/// <c>CsCheck_Time=600 dotnet test --project tests/Platform.Tests -- --filter-class '*SceneDataFuzzTests'</c>
/// (seconds), or <c>CsCheck_Iter=N</c>. A failure prints the seed to replay with <c>CsCheck_Seed</c>.
/// </summary>
public sealed class SceneDataFuzzTests
{
    /// <summary>Cases per property in CI, unless CsCheck_Iter or CsCheck_Time asks for another run.</summary>
    private static long Iterations =>
        Environment.GetEnvironmentVariable("CsCheck_Iter") is null && Environment.GetEnvironmentVariable("CsCheck_Time") is null ? 300 : -1;

    /// <summary>
    /// Caps for parsing: 64 KiB and 200 objects, so a mutation that repeats pieces cannot make a
    /// case grow without bound.
    /// </summary>
    private static readonly AssetLimits Limits = AssetLimits.Default with { MaxFileBytes = 64 * 1024, MaxObjectsPerFile = 200 };

    private static readonly string[] Seeds =
        [.. new[] { "scenes/values.json", "scenes/events.json", "templates/rig.json", "scenes/build.json" }
            .Select(f => File.ReadAllText(Path.Combine(SceneTestBase.FixturesRoot, f)))];

    // ---- generated documents ---------------------------------------------------------------------

    private static readonly string[] Types = ["Holder", "Tag", "EarlyTag", "Transform", "RectTransform", "SplinePath", "Nope", "BoxCollider"];
    /// <summary>
    /// Used by RandomComponent with no regard to the component's type, so a field often lands on a
    /// type it isn't paired with in Typed.
    /// </summary>
    private static readonly string[] Fields = ["flag", "count", "big", "small", "speed", "label", "mood", "sides", "size", "offset", "turn", "tint", "hexTint", "numbers", "names", "palette", "range", "link", "detail", "target", "anchor", "partner", "tag", "waypoints", "tags", "onArrive", "points", "closed", "text", "nope"];

    /// <summary>
    /// Includes number edge cases: 1e400 is valid JSON but beyond the range of a double, and stands
    /// in for NaN and the infinities, which JSON cannot write; 18446744073709551616 is one more
    /// than ulong.MaxValue. Strings go through JsonSerializer so that quotes and control characters
    /// stay valid JSON.
    /// </summary>
    private static readonly Gen<string> Scalar = Gen.OneOf(
        Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "1e400"),
        Gen.Const("true"), Gen.Const("null"), Gen.Const("-0"), Gen.Const("18446744073709551616"),
        Gen.String[0, 12].Select(s => System.Text.Json.JsonSerializer.Serialize(s)),
        Gen.Const("\"Happy\""), Gen.Const("\"#33CC33\""), Gen.Const("\"Left, Right\""));

    /// <summary>
    /// Any JSON shape, including references of the wrong form such as { "ref": 3 }. Past depth 3
    /// only scalars are produced, which ends the recursion.
    /// </summary>
    private static readonly Gen<string> Value = Gen.Recursive<string>((depth, value) => depth > 3
        ? Scalar
        : Gen.OneOf(
            Scalar,
            value.Array[0, 4].Select(a => $"[{string.Join(", ", a)}]"),
            Gen.Int[0, 5].Select(i => $$"""{ "ref": "o{{i}}" }"""),
            Gen.OneOf("{ \"asset\": \"../x.json\" }", "{ \"ref\": 3 }", "{}", "{ \"a\": 1, \"b\": 2 }"),
            Gen.Select(Gen.OneOf(Fields), value, (f, v) => $$"""{ "{{f}}": {{v}} }"""),
            Gen.Select(Gen.Int[0, 5], Gen.OneOf("Ping", "Say", "Count", "Answer", "Nope"), (i, m) => $$"""[{ "target": { "ref": "o{{i}}" }, "method": "{{m}}", "argument": 1 }]""")));

    private static Gen<string> Num(int lo, int hi) => Gen.Int[lo, hi].Select(i => i.ToString(CultureInfo.InvariantCulture));

    private static Gen<string> Vec(int n) => Gen.Int[-5, 5].Array[n, n].Select(v => $"[{string.Join(", ", v)}]");

    /// <summary>
    /// Reaches up to o8 whatever the size of the document, so in a small one some references name
    /// nothing.
    /// </summary>
    private static readonly Gen<string> Ref = Gen.Int[0, 8].Select(i => $$"""{ "ref": "o{{i}}" }""");

    // Mostly values of the field's own kind, so that many documents get past the first check and are built.
    private static readonly (string Type, (string Field, Gen<string> Value)[] Fields)[] Typed =
    [
        ("Holder",
        [
            ("flag", Gen.OneOf("true", "false")), ("count", Num(-3, 100)), ("big", Num(int.MinValue, int.MaxValue)), ("small", Num(-1, 300)),
            ("speed", Gen.Double[-10, 10].Select(d => d.ToString("R", CultureInfo.InvariantCulture))), ("label", Gen.String[0, 8].Select(x => System.Text.Json.JsonSerializer.Serialize(x))),
            ("mood", Gen.OneOf("\"Calm\"", "\"Happy\"", "\"Sad\"", "2", "9")), ("sides", Gen.OneOf("\"Left, Right\"", "3", "\"Up\"")),
            ("size", Vec(2)), ("offset", Vec(3)), ("turn", Vec(3)), ("tint", Vec(4)), ("hexTint", Gen.OneOf("\"#33CC33\"", "\"#12345678\"", "\"#zz\"")),
            ("numbers", Num(-5, 5).Array[0, 4].Select(a => $"[{string.Join(", ", a)}]")), ("names", Gen.OneOf("[\"a\", \"b\"]", "[]", "null")),
            ("range", Gen.Select(Num(0, 3), Num(0, 3), (lo, hi) => $$"""{ "min": {{lo}}, "max": {{hi}} }""")), ("link", Ref.Select(r => $$"""{ "label": "x", "to": {{r}} }""")),
            ("target", Ref), ("anchor", Ref), ("partner", Ref), ("tag", Ref), ("waypoints", Ref.Array[0, 3].Select(a => $"[{string.Join(", ", a)}]")), ("tags", Ref.Array[0, 3].Select(a => $"[{string.Join(", ", a)}]")),
            ("onArrive", Gen.Select(Ref, Gen.OneOf("Ping", "Say", "Count", "Answer"), Gen.OneOf("", ", \"argument\": \"hi\"", ", \"argument\": 3"),
                (r, m, arg) => $$"""[{ "target": {{r}}, "method": "{{m}}"{{arg}} }]""")),
        ]),
        ("Tag", [("text", Gen.String[0, 8].Select(x => System.Text.Json.JsonSerializer.Serialize(x)))]),
    ];

    /// <summary>
    /// Picks a type, then up to five of its fields. A field gets a value from its own generator 19
    /// times in 20 and an arbitrary Value otherwise. Repeated fields are dropped, keeping the
    /// first, and about half the components carry the "@" id that NumberIds fills in.
    /// </summary>
    private static readonly Gen<string> TypedComponent = Gen.Int[0, Typed.Length - 1].SelectMany(t =>
        Gen.Int[0, Typed[t].Fields.Length - 1].SelectMany(f => Gen.Frequency((19, Typed[t].Fields[f].Value), (1, Value)).Select(v => (Typed[t].Fields[f].Field, v))).Array[0, 5]
            .Select(Gen.Bool, (fields, named) =>
                $$"""{ "type": "{{Typed[t].Type}}"{{(named ? ", \"id\": \"@\"" : "")}}, "fields": { {{string.Join(", ", fields.DistinctBy(x => x.Field).Select(x => $"\"{x.Field}\": {x.v}"))}} } }"""));

    /// <summary>
    /// Unlike TypedComponent, this keeps repeated fields, and its ids come from just c0 to c6, so
    /// duplicates of both can reach the loader.
    /// </summary>
    private static readonly Gen<string> RandomComponent = Gen.Select(Gen.OneOf(Types), Gen.Select(Gen.OneOf(Fields), Value).Array[0, 4], Gen.Int[0, 6],
        (type, fields, id) => $$"""{ "type": "{{type}}", "id": "c{{id}}", "fields": { {{string.Join(", ", fields.Select(f => $"\"{f.Item1}\": {f.Item2}"))}} } }""");

    private static readonly Gen<string> Component = Gen.Frequency((19, TypedComponent), (1, RandomComponent));

    /// <summary>
    /// The layer is drawn from 0 to 31 nine times in ten and otherwise from -2 to 40, so some fall
    /// outside the usual span. Children stop once depth passes 2.
    /// </summary>
    private static readonly Gen<string> SceneObject = Gen.Recursive<string>((depth, obj) =>
        Gen.Select(Gen.Frequency((9, Gen.Int[0, 31]), (1, Gen.Int[-2, 40])), Component.Array[0, 3], depth > 2 ? Gen.Const(Array.Empty<string>()) : obj.Array[0, 3],
            (layer, components, children) =>
                $$"""{ "id": "@", "layer": {{layer}}, "position": [0, {{layer}}, 1], "components": [{{string.Join(", ", components)}}], "children": [{{string.Join(", ", children)}}] }"""));

    // Ids in order, o0, o1..., so that most references name something.
    private static string NumberIds(string json)
    {
        // Numbers follow the order of the text: an object with one named component and one child
        // gets o0, its component o1 and the child o2. Objects and components share the count, so a
        // reference may also point at a component.
        var n = 0;
        return System.Text.RegularExpressions.Regex.Replace(json, "\"@\"", _ => $"\"o{n++}\"");
    }

    /// <summary>
    /// Either an object tree of one to three roots or a settings document with a type and fields.
    /// NumberIds runs over the whole tree at once, which keeps the numbers unique across roots.
    /// </summary>
    private static readonly Gen<string> Document = Gen.OneOf(
        SceneObject.Array[1, 3].Select(o => NumberIds($$"""{ "format": "quorvale/1", "objects": [{{string.Join(", ", o)}}] }""")),
        Gen.Select(Gen.OneOf("SampleSettings", "OtherSettings", "Holder"), Gen.Select(Gen.OneOf("title", "levels", "value", "fallback"), Gen.Frequency((9, Scalar), (1, Value))).Array[0, 3],
            (type, fields) => $$"""{ "format": "quorvale/1", "type": "{{type}}", "fields": { {{string.Join(", ", fields.DistinctBy(f => f.Item1).Select(f => $"\"{f.Item1}\": {f.Item2}"))}} } }"""));

    [Fact]
    public void GeneratedDocumentsAreReadAndBuiltOrRefusedWithTheLoadersError()
    {
        Document.Sample(json =>
        {
            var document = ParseOrRefuse(Encoding.UTF8.GetBytes(json));
            // Documents with dependencies are parsed but not built, as Build has no assets to
            // offer. With one thread, each case's world is disposed before the next is made.
            if (document is ObjectTreeDocument tree && document.Dependencies.Count == 0) Build(tree);
        }, iter: Iterations, threads: 1);
    }

    // ---- mutated documents -----------------------------------------------------------------------

    private static readonly Gen<byte[]> Mutated = Gen.Select(Gen.Int[0, Seeds.Length - 1], Gen.Select(Gen.Int[0, 4], Gen.Int, Gen.Int, Gen.Byte).Array[1, 8],
        (seed, edits) =>
        {
            // A fresh list for each case, so edits never reach the shared seeds.
            var bytes = new List<byte>(Encoding.UTF8.GetBytes(Seeds[seed]));
            foreach (var (kind, at, length, value) in edits)
            {
                // An earlier cut or truncation may have removed everything, and the remainder
                // below would then divide by zero.
                if (bytes.Count == 0) break;
                // Casting to uint first makes negative numbers usable: the index is always within
                // the list, and the length n runs from 1 to 64.
                var i = (int)((uint)at % (uint)bytes.Count);
                var n = 1 + (int)((uint)length % 64u);
                switch (kind)
                {
                    case 0: bytes[i] = value; break;                                                     // flip a byte
                    case 1: bytes.RemoveRange(i, Math.Min(n, bytes.Count - i)); break;                  // cut
                    case 2: bytes.InsertRange(i, bytes.GetRange(i, Math.Min(n, bytes.Count - i))); break; // repeat a piece
                    // The fragment is 20 bytes long, so a smaller n inserts just its beginning,
                    // which may end in the middle of a string or escape.
                    case 3: bytes.InsertRange(i, "{[\"\\u0000\"]},:-1e999"u8.ToArray().Take(n)); break; // syntax
                    default: bytes.RemoveRange(i, bytes.Count - i); break;                             // truncate
                }
            }
            return bytes.ToArray();
        });

    [Fact]
    public void MutatedDocumentsAreReadOrRefusedWithTheLoadersError()
    {
        Mutated.Sample(bytes => { ParseOrRefuse(bytes); }, iter: Iterations);
    }

    // ---- the property ----------------------------------------------------------------------------

    private static AssetDocument? ParseOrRefuse(byte[] bytes)
    {
        try
        {
            // Decoding is inside the try because mutated bytes may not be valid UTF-8, and that
            // too has to be refused with the loader's own exception. Any other exception type
            // escapes and fails the case.
            return DocumentParser.Parse("f.json", AssetDatabase.DecodeText("f.json", bytes), Limits);
        }
        catch (SceneDataException ex)
        {
            // A refusal counts only if each of its errors says what was expected.
            Assert.All(ex.Errors, e => Assert.False(string.IsNullOrWhiteSpace(e.Expected)));
            return null;
        }
    }

    private static void Build(ObjectTreeDocument tree)
    {
        using var world = new TestWorld();
        var builder = new SceneBuilder(tree, world);
        // Objects come first and fields second, since a reference may name an object that stands
        // later in the document. Nothing is caught here, so for a document that passed parsing
        // even a SceneDataException fails the case.
        builder.CreateObjects(null);
        builder.AssignFields((_, _) => throw new InvalidOperationException("no assets in a generated document"));
    }
}
