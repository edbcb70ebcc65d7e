/*
 * Times instantiating and destroying copies of one generated template. Setup writes the template
 * file, loads it through the asset database and keeps the loaded object, so the benchmark itself
 * touches no file. Each invocation fills the shared list, destroys what it holds and empties it
 * again.
 */
using BenchmarkDotNet.Attributes;
using Quorvale.Platform;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Scenes;

namespace Quorvale.Benchmarks.Scenes;

/// <summary>Copying a 50-object template (references between its parts, a scene event each) 1,000 times.</summary>
[MemoryDiagnoser]
public class TemplateCopyBenchmarks
{
    /// <summary>
    /// Sized for one invocation and reused, so growing the list does not count in the measured
    /// allocations.
    /// </summary>
    private readonly List<SceneObject> copies = new(1000);
    private string root = "";
    private TestWorld world = null!;
    private SceneObject template = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = SceneDataFixture.CreateAssetsFolder();
        // With a single root, object 0 holds the other 49: four branches of ten and a last one of
        // nine.
        File.WriteAllText(Path.Combine(root, "templates", "block.json"), SceneDataFixture.Tree(50, singleRoot: true));
        world = new TestWorld();
        var assets = world.GetSystem<AssetDatabase>();
        assets.Root = root;
        template = assets.LoadTemplate("templates/block.json");
        if (template.GetComponentsInChildren<BenchPart>(true).Length != 50) throw new InvalidOperationException("The template should have 50 parts.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        Directory.Delete(root, true);
    }

    /// <summary>1,000 copies, then their destruction, so every invocation starts from the same world.</summary>
    [Benchmark]
    public void Copy1000()
    {
        for (var i = 0; i < 1000; i++) copies.Add(EngineObject.Instantiate(template));
        foreach (var c in copies) world.DestroyImmediate(c);
        // Keeps the capacity, and stops the next invocation from destroying the same copies again.
        copies.Clear();
    }
}
