/*
 * Puts a price on a per-frame hook: the two rows differ only in whether each object's behaviour
 * overrides OnUpdate, and the world is filled and stepped before timing, so OneFrame measures the
 * frame alone.
 */
using BenchmarkDotNet.Attributes;
using Quorvale.Platform;
using Quorvale.Platform.Hosting;

namespace Quorvale.Benchmarks.Core;

/// <summary>One frame of 1,000 behaviours: with a per-frame hook each, and with no hook at all.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private TestWorld world = null!;

    [Params(true, false)]
    public bool OverridesUpdate { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld();
        for (var i = 0; i < 1000; i++)
        {
            var obj = new SceneObject($"b{i}");
            if (OverridesUpdate) obj.AddComponent<Ticker>();
            else obj.AddComponent<Idle>();
        }
        world.Step(10);   // past the first-frame hooks
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void OneFrame() => world.Frame();

    private sealed class Ticker : Behaviour
    {
        /// <summary>
        /// Grows on each hook call, so the hooked row includes a time read and a float addition
        /// besides the call.
        /// </summary>
        public float total;

        protected override void OnUpdate() => total += Time.DeltaTime;
    }

    private sealed class Idle : Behaviour { }
}
