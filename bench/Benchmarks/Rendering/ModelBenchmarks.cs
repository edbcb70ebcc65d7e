using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Platform;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Input;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;

namespace Quorvale.Benchmarks.Rendering;

/// <summary>
/// Frames of the headless models the desktop renderer reads: a HUD of 60 UI elements with the pointer
/// held over a button (layout, draw list, hit test, button states), and 1,000 live particles.
/// Both should allocate nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class ModelFrameBenchmarks
{
    private TestWorld uiWorld = null!;
    private TestWorld particleWorld = null!;

    [GlobalSetup]
    public void Setup()
    {
        uiWorld = new TestWorld();
        var canvas = SceneObject.CreateWith<RectTransform>("Canvas");
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < 20; i++)
        {
            var panel = SceneObject.CreateWith<RectTransform>($"panel{i}", canvas.Transform);
            ((RectTransform)panel.Transform).AnchoredPosition = new Vector2(0, i * 40 - 400);
            panel.AddComponent<Image>();
            panel.AddComponent<CanvasGroup>();
            var button = SceneObject.CreateWith<RectTransform>($"button{i}", panel.Transform);
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            var label = SceneObject.CreateWith<RectTransform>($"label{i}", button.Transform);
            label.AddComponent<Text>().text = "Play";
        }
        uiWorld.Pointer().Press(540, 960);   // held for the whole run
        uiWorld.Step(10);

        particleWorld = new TestWorld(seed: 1);
        for (var i = 0; i < 5; i++)
        {
            var obj = new SceneObject($"fx{i}");
            obj.SetActive(false);
            var ps = obj.AddComponent<ParticleSystem>();
            ps.main.startLifetime = 2f;
            ps.main.gravityModifier = 0.5f;
            ps.emission.rateOverTime = 100f;
            ps.colorOverLifetime.enabled = true;
            obj.SetActive(true);
        }
        particleWorld.Step(240);   // steady state: as many born as die
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        uiWorld.Dispose();
        particleWorld.Dispose();
    }

    [Benchmark]
    public void UiFrame()
    {
        uiWorld.MakeCurrent();
        uiWorld.Frame();
    }

    [Benchmark]
    public void ParticleFrame()
    {
        particleWorld.MakeCurrent();
        particleWorld.Frame();
    }
}

/// <summary>The silhouette's per-frame rebuild: seven quads merged with their matrices, reordered, normals and bounds recalculated.</summary>
[MemoryDiagnoser]
public class MeshRebuildBenchmarks
{
    private readonly Mesh[] quads = new Mesh[7];
    private readonly CombineInstance[] parts = new CombineInstance[7];
    private readonly Mesh target = new();

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < quads.Length; i++)
        {
            quads[i] = PrimitiveMeshes.Quad();
            parts[i] = new CombineInstance(quads[i], Matrix4x4.CreateTranslation(i, 0, 0));
        }
    }

    [Benchmark]
    public int Rebuild()
    {
        target.CombineMeshes(parts);
        target.Optimize();
        target.RecalculateNormals();
        target.RecalculateBounds();
        return target.Version;
    }
}
