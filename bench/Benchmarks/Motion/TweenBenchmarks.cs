using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Platform;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Tweening;

namespace Quorvale.Benchmarks.Motion;

/// <summary>One frame with 1,000 tweens running (moves, scales and value tweens, eased, without end).</summary>
[MemoryDiagnoser]
public class TweenFrameBenchmarks
{
    private TestWorld world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld();
        var sink = 0f;
        for (var i = 0; i < 1000; i++)
        {
            var obj = new SceneObject($"t{i}");
            switch (i % 3)
            {
                case 0: Tween.Move(obj, new Vector3(i, 1, 0), 1f).SetEase(EaseType.easeInOutSine).SetPingPong(0); break;
                case 1: Tween.Scale(obj, new Vector3(2), 0.7f).SetEase(EaseType.easeOutElastic).SetRepeat(0); break;
                default: Tween.Value(obj, 0f, 1f, 0.5f, v => sink += v).SetEase(EaseType.spring).SetPingPong(-1); break;
            }
        }
        world.Step(5);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void OneFrameOfAThousandTweens() => world.Frame();
}

/// <summary>
/// Starting tweens and running the frame in which they complete: after warm-up the pooled records make
/// this allocation-free (the completion action is a static lambda with a state argument).
/// </summary>
[MemoryDiagnoser]
public class TweenStartCompleteBenchmarks
{
    private static readonly Action<object?> CountCompletion = static s => ((Counter)s!).Value++;

    private readonly Counter counter = new();
    private TestWorld world = null!;
    private SceneObject[] objects = [];

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld();
        objects = [.. Enumerable.Range(0, 100).Select(i => new SceneObject($"o{i}"))];
        for (var i = 0; i < 3; i++) StartAndComplete();   // warm the pool
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>100 moves and 100 timers started, then the frame that completes them all.</summary>
    [Benchmark]
    public void StartAndComplete()
    {
        for (var i = 0; i < objects.Length; i++)
        {
            Tween.Move(objects[i], new Vector3(i, 0, 0), 0f).SetEase(EaseType.easeOutQuad).SetOnComplete(CountCompletion, counter);
            Tween.Timer(objects[i], 0f, CountCompletion, counter);
        }
        world.Frame();
    }

    private sealed class Counter
    {
        public int Value;
    }
}
