using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Platform;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Splines;

namespace Quorvale.Benchmarks.Motion;

/// <summary>Lookups on a 20-point level path, as the follower, the positioners and the level make them.</summary>
[MemoryDiagnoser]
public class SplineBenchmarks
{
    private TestWorld world = null!;
    private SplinePath path = null!;
    private float percent;

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld();
        path = new SceneObject("path").AddComponent<SplinePath>();
        for (var i = 0; i < 20; i++)
        {
            var marker = new SceneObject($"p{i}", path.Transform);
            marker.Transform.LocalPosition = new Vector3(MathF.Sin(i * 0.7f) * 6f, 0, i * 10f);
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

    [Benchmark]
    public Quaternion EvaluateRotation()
    {
        percent = percent >= 1f ? 0f : percent + 0.0137f;
        return path.EvaluateRotation(percent);
    }

    [Benchmark]
    public float GetLength() => path.GetLength(0.1f, 0.9f);

    [Benchmark]
    public float ClosestPercent() => path.ClosestPercent(new Vector3(2f, 0f, 97f));

    /// <summary>A full rebuild of the length table, as after a control point moved.</summary>
    [Benchmark]
    public void Rebuild() => path.Rebuild();
}
