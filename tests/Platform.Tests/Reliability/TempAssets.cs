using Quorvale.Platform.Hosting;
using Quorvale.Platform.Scenes;

namespace Quorvale.Platform.Tests.Reliability;

/// <summary>A throwaway assets folder written from a few small files, with a world reading from it.</summary>
public sealed class TempAssets : IDisposable
{
    public TempAssets(params (string Path, string Json)[] files)
    {
        Root = Directory.CreateTempSubdirectory("quorvale-rel-").FullName;
        foreach (var (path, json) in files) Write(path, json);
        World = new TestWorld();
        Assets = World.GetSystem<AssetDatabase>();
        Assets.Root = Root;
    }

    public string Root { get; }

    public TestWorld World { get; }

    public AssetDatabase Assets { get; }

    public void Write(string path, string text) => WriteBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public void WriteBytes(string path, byte[] bytes)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>Every problem the validator finds, as "file: path: expected" lines.</summary>
    public IReadOnlyList<string> Validate() => [.. AssetValidator.ValidateAll(Root).Select(e => e.ToString())];

    /// <summary>A template file whose root holds a <c>Holder</c> with the given fields (JSON of the "fields" object).</summary>
    public static string Template(string holderFields, string children = "") =>
        $$"""{ "format": "quorvale/1", "objects": [{ "id": "root", "components": [{ "type": "Holder", "fields": {{{holderFields}}} }], "children": [{{children}}] }] }""";

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(Root, true); }
        catch (IOException) { /* a temporary folder left behind is harmless */ }
    }
}
