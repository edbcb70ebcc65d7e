using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Platform;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Physics;

namespace Quorvale.Benchmarks.Physics;

/// <summary>
/// How the physics costs grow with the number of colliders: n static trigger boxes laid out in a lane
/// along z (as a level is: x within ±6, z up to 34 per 100 boxes) or spread over a square, crossed by one
/// moving box. One fixed step, one ray along the lane and one sphere overlap per operation row.
/// </summary>
[MemoryDiagnoser]
public class PhysicsScalingBenchmarks
{
    private TestWorld world = null!;
    private Transform mover = null!;

    [Params(10, 100, 1000, 10000)]
    public int N { get; set; }

    [Params("Lane", "Spread")]
    public string Layout { get; set; } = "Lane";

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld(seed: 1);
        var random = new Random(3);
        var side = MathF.Sqrt(N) * 2f;
        for (var i = 0; i < N; i++)
        {
            var obj = new SceneObject($"t{i}");
            obj.Transform.Position = Layout == "Lane"
                ? new Vector3(random.NextSingle() * 12 - 6, random.NextSingle() * 3, i * 0.34f)
                : new Vector3(random.NextSingle() * side, random.NextSingle() * 3, random.NextSingle() * side);
            var box = obj.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(0.8f);
        }
        var moving = new SceneObject("mover");
        moving.AddComponent<BoxCollider>().size = Vector3.One;
        moving.AddComponent<Rigidbody>().isKinematic = true;
        mover = moving.Transform;
        for (var i = 0; i < 20; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Step()
    {
        var p = mover.Position + new Vector3(0, 0, 0.2f);
        mover.Position = p.Z > 30 ? Vector3.Zero : p;
        world.Frame(world.Time.FixedDeltaTime);
    }

    [Benchmark]
    public bool Raycast() => world.GetSystem<PhysicsSystem>().Raycast(new Ray(new Vector3(0, 1, -5), Vector3.UnitZ), out _, 50f);

    [Benchmark]
    public int OverlapSphere() => world.GetSystem<PhysicsSystem>().OverlapSphere(new Vector3(0, 1, 10), 2f).Length;
}
