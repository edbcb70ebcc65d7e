using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Platform;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Physics;

namespace Quorvale.Benchmarks.Physics;

/// <summary>
/// How the physics costs grow with the number of colliders: n static trigger boxes laid out in a lane
/// along z (as a level is: x within ±6, z up to 34 per 100 boxes) or spread over a square, crossed by one
/// moving box. One fixed step, one ray along the lane and one sphere overlap per operation row. Both
/// layouts keep their density as n grows (the lane grows in length, the square in area), so the boxes
/// touching each other grow with n (about 0.12 n in the lane, 0.15 n spread) and those the mover meets stay as many.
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
    public void Setup() => (world, mover) = ScalingScene.Build(N, Layout, heard: false);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Step() => ScalingScene.Step(world, mover);

    [Benchmark]
    public bool Raycast() => world.GetSystem<PhysicsSystem>().Raycast(new Ray(new Vector3(0, 1, -5), Vector3.UnitZ), out _, 50f);

    [Benchmark]
    public int OverlapSphere() => world.GetSystem<PhysicsSystem>().OverlapSphere(new Vector3(0, 1, 10), 2f).Length;
}

/// <summary>
/// The same scenes with a behaviour listening for stays on every box, so that every touching pair is heard at
/// every step: the step's cost follows the touching pairs (see <see cref="PhysicsScalingBenchmarks"/> for how
/// many), which is the work it has to do.
/// </summary>
[MemoryDiagnoser]
public class PhysicsHeardStayScalingBenchmarks
{
    private TestWorld world = null!;
    private Transform mover = null!;

    [Params(1000, 10000)]
    public int N { get; set; }

    [Params("Lane", "Spread")]
    public string Layout { get; set; } = "Lane";

    [GlobalSetup]
    public void Setup() => (world, mover) = ScalingScene.Build(N, Layout, heard: true);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void StepHeard() => ScalingScene.Step(world, mover);
}

/// <summary>The scaling scenes: n static trigger boxes in a lane or over a square, and a kinematic box running along z through them.</summary>
internal static class ScalingScene
{
    public static (TestWorld World, Transform Mover) Build(int n, string layout, bool heard)
    {
        var world = new TestWorld(seed: 1);
        var random = new Random(3);
        var side = MathF.Sqrt(n) * 2f;
        for (var i = 0; i < n; i++)
        {
            var obj = new SceneObject($"t{i}");
            obj.Transform.Position = layout == "Lane"
                ? new Vector3(random.NextSingle() * 12 - 6, random.NextSingle() * 3, i * 0.34f)
                : new Vector3(random.NextSingle() * side, random.NextSingle() * 3, random.NextSingle() * side);
            var box = obj.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(0.8f);
            if (heard) obj.AddComponent<StayCounter>();
        }
        var moving = new SceneObject("mover");
        moving.AddComponent<BoxCollider>().size = Vector3.One;
        moving.AddComponent<Rigidbody>().isKinematic = true;
        for (var i = 0; i < 20; i++) Step(world, moving.Transform);
        return (world, moving.Transform);
    }

    public static void Step(TestWorld world, Transform mover)
    {
        var p = mover.Position + new Vector3(0, 0, 0.2f);
        mover.Position = p.Z > 30 ? Vector3.Zero : p;
        world.Frame(world.Time.FixedDeltaTime);
    }

    private sealed class StayCounter : Behaviour
    {
        public int stays;

        protected override void OnTriggerStay(Collider other) => stays++;
    }
}
