using Quorvale.Platform.Hosting;
using Quorvale.Platform.Scenes;

namespace Quorvale.Tests;

/// <summary>A throwaway assets folder written from a few small files, with a world reading from it.</summary>
public sealed class TempAssets : IDisposable
{
    public TempAssets(params (string Path, string Text)[] files)
    {
        Root = Directory.CreateTempSubdirectory("quorvale-rel-").FullName;
        foreach (var (path, text) in files) Write(path, text);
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

    /// <summary>Every problem the loader finds in <paramref name="path"/> and what it refers to, as "file: path: expected" lines.</summary>
    public IReadOnlyList<string> Check(string path) => [.. Assets.Check(path).Select(e => e.ToString())];

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(Root, true); }
        catch (IOException) { /* a temporary folder left behind is harmless */ }
    }
}
