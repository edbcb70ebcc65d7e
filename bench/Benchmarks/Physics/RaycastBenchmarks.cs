/*
 * Times four queries that share one ray and one set of boxes. Setup places the boxes and runs a
 * fixed step before timing, and no benchmark moves anything, so each invocation queries the same
 * scene.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Platform;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Physics;
using PhysicsQueries = Quorvale.Platform.Physics.Physics;

namespace Quorvale.Benchmarks.Physics;

/// <summary>Ray and sphere casts against 200 turned boxes on a grid, a quarter of them on the masked layer.</summary>
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    /// <summary>
    /// Allocated once, outside the timed call, with room for 16 hits.
    /// </summary>
    private readonly RaycastHit[] buffer = new RaycastHit[16];
    private TestWorld world = null!;
    private Ray ray;

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld(seed: 1);
        for (var i = 0; i < 200; i++)
        {
            // Since a row holds 20 boxes, a multiple of 4, layer 9 fills whole columns: x -20,
            // -12, -4, 4 and 12.
            var obj = new SceneObject($"box{i}") { Layer = i % 4 == 0 ? 9 : 0 };
            // Ten rows of 20: i = 47 gives x -6, z 6 and a turn of 59 degrees.
            obj.Transform.Position = new Vector3(i % 20 * 2f - 20, 0, i / 20 * 3f);
            obj.Transform.LocalEulerAngles = new Vector3(0, i * 7 % 90, 0);
            obj.AddComponent<BoxCollider>();
        }
        world.Frame(world.Time.FixedDeltaTime);
        ray = new Ray(new Vector3(-0.3f, 0.2f, -5), new Vector3(0.05f, 0, 1));
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public bool RaycastNearest() => PhysicsQueries.Raycast(ray, out _, 100f);

    [Benchmark]
    public bool RaycastNearestOnMask() => PhysicsQueries.Raycast(ray, out _, 100f, 1 << 9);

    [Benchmark]
    public int RaycastAllNonAlloc() => PhysicsQueries.RaycastNonAlloc(ray, buffer, 100f);

    [Benchmark]
    public bool SphereCastNearest() => PhysicsQueries.SphereCast(ray, 0.5f, out _, 100f);
}
