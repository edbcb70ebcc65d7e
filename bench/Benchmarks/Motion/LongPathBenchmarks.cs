using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Platform;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Splines;

namespace Quorvale.Benchmarks.Motion;

/// <summary>
/// One lookup on paths of growing point counts, from a point array and from child objects: the cost of
/// a lookup should stay nearly flat (a binary search of the length table, nothing visited per point).
/// </summary>
[MemoryDiagnoser]
public class LongPathBenchmarks
{
    private TestWorld world = null!;
    private SplinePath path = null!;
    private float percent;

    [Params(10, 1_000, 100_000)]
    public int Points { get; set; }

    [Params(false, true)]
    public bool FromChildren { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld();
        path = new SceneObject("path").AddComponent<SplinePath>();
        var points = Enumerable.Range(0, Points).Select(i => new Vector3(MathF.Sin(i * 0.7f) * 6f, 0, i * 10f)).ToArray();
        if (FromChildren)
        {
            foreach (var p in points) new SceneObject("p", path.Transform).Transform.LocalPosition = p;
        }
        else
        {
            path.points = points;
        }
        _ = path.Length;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public Vector3 EvaluatePosition()
    {
        percent = percent >= 1f ? 0f : percent + 0.0137f;
        return path.EvaluatePosition(percent);
    }
}
