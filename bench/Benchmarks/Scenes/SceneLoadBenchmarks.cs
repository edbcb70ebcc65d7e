/*
 * Times scene loading through the scene manager on a generated JSON file in a temporary assets
 * folder. Setup writes the file and loads it once; both benchmarks then load it by name into the
 * same world, and differ only in whether the asset cache is emptied first.
 */
using BenchmarkDotNet.Attributes;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Scenes;

namespace Quorvale.Benchmarks.Scenes;

/// <summary>Loading a 500-object scene in single mode: from the file (read, check, build) and again (build only).</summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private string root = "";
    private TestWorld world = null!;
    private AssetDatabase assets = null!;
    private SceneManager manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = SceneDataFixture.CreateAssetsFolder();
        File.WriteAllText(Path.Combine(root, "scenes", "big.json"), SceneDataFixture.Tree(500, singleRoot: false));
        world = new TestWorld();
        assets = world.GetSystem<AssetDatabase>();
        assets.Root = root;
        manager = world.GetSystem<SceneManager>();
        // This first load also leaves the cache filled for LoadAgain. The 500 objects form 50
        // roots of ten, one BenchPart each, so an incomplete load stops the run here.
        var count = manager.LoadScene("big").RootObjects.Sum(r => r.GetComponentsInChildren<BenchPart>(true).Length);
        if (count != 500) throw new InvalidOperationException($"The scene should have 500 parts, not {count}.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        Directory.Delete(root, true);
    }

    [Benchmark]
    public void LoadFromFile()
    {
        assets.ClearCache();
        manager.LoadScene("big");
    }

    [Benchmark]
    public void LoadAgain() => manager.LoadScene("big");
}
