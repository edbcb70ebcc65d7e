/*
 * Times a frame advanced by exactly FixedDeltaTime over one of two generated scenes, picked by the
 * Scene parameter. Setup builds the scene and runs it in; each invocation then continues from
 * where the last one left the bodies. The benchmark method moves nothing itself: Runner carries
 * the character along and Shaker pushes boxes from their OnFixedUpdate hooks, while Listener
 * tallies the resulting trigger events.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Platform;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Physics;

namespace Quorvale.Benchmarks.Physics;

/// <summary>
/// One frame holding exactly one fixed physics step, with 200 colliders. "Runner": 19 gates of 9 static
/// pieces and a trigger each, crossed by a kinematic character with 10 cube colliders, so contacts begin
/// and end all the time. "Pile": 200 dynamic boxes, half of them stacked and awake (their sleep is
/// disturbed every step), on a static ground.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private TestWorld world = null!;

    [Params("Runner", "Pile")]
    public string Scene { get; set; } = "Runner";

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld(seed: 1);
        if (Scene == "Runner") BuildRunner();
        else BuildPile();
        for (var i = 0; i < 200; i++) world.Frame(world.Time.FixedDeltaTime);   // warm the pools and the sweep order
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void OneFixedStep() => world.Frame(world.Time.FixedDeltaTime);

    private static BoxCollider Box(string name, Vector3 position, Vector3 size, Transform? parent = null, int layer = 0)
    {
        var obj = new SceneObject(name, parent) { Layer = layer };
        obj.Transform.LocalPosition = position;
        var box = obj.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    private void BuildRunner()
    {
        for (var g = 0; g < 19; g++)
        {
            var gate = new SceneObject($"gate{g}");
            // Gates stand at z 10 to 190, all inside the stretch the character covers before it
            // wraps at 200.
            gate.Transform.Position = new Vector3(0, 0, 10 + g * 10);
            var trigger = gate.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            trigger.size = new Vector3(3, 4, 1);
            gate.AddComponent<Listener>();
            // A 3 by 3 wall: p % 3 picks the column and the integer p / 3 the row, so p = 5 sits
            // at x 2, y 1.
            for (var p = 0; p < 9; p++)
                Box($"piece{g}.{p}", new Vector3(-2 + (p % 3) * 2, p / 3, 0), new Vector3(0.5f, 1.1f, 0.5f), gate.Transform, layer: 9);
        }
        var character = new SceneObject("character") { Layer = 10 };
        character.AddComponent<Rigidbody>().isKinematic = true;
        character.AddComponent<Runner>();
        for (var c = 0; c < 10; c++)
        {
            // Two columns of five, as c / 2 is integer division: c = 7 gives x 0.5, y 3.5. The
            // 0.98 size leaves 0.02 between neighbours.
            var cube = Box($"cube{c}", new Vector3((c % 2) - 0.5f, 0.5f + c / 2, 0), Vector3.One * 0.98f, character.Transform, layer: 10);
            cube.isTrigger = true;
            cube.SceneObject.AddComponent<Listener>();
        }
    }

    private static void BuildPile()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        for (var i = 0; i < 199; i++)
        {
            // Two layers of a 10 by 10 grid, the upper one box short: i = 137 gives x 10.5, y
            // 1.52, z 4.5, which starts 0.02 above the box below.
            var box = Box($"box{i}", new Vector3(i % 10 * 1.5f, 0.5f + i / 100 * 1.02f, i / 10 % 10 * 1.5f), Vector3.One);
            box.SceneObject.AddComponent<Rigidbody>();
            if (i >= 100) box.SceneObject.AddComponent<Shaker>();
        }
    }

    private sealed class Runner : Behaviour
    {
        protected override void OnFixedUpdate()
        {
            // At 0.3 per fixed step a full run takes about 667 steps, after which the character
            // restarts at the origin and meets the gates again.
            var p = Transform.Position + new Vector3(0, 0, 0.3f);
            Transform.Position = p.Z > 200 ? Vector3.Zero : p;
        }
    }

    private sealed class Shaker : Behaviour
    {
        protected override void OnFixedUpdate() => GetComponent<Rigidbody>()!.AddForce(new Vector3(0, 0.001f, 0));
    }

    private sealed class Listener : Behaviour
    {
        /// <summary>
        /// Enters minus exits, so it follows the overlaps now open instead of growing with the run.
        /// </summary>
        public int count;

        protected override void OnTriggerEnter(Collider other) => count++;
        protected override void OnTriggerExit(Collider other) => count--;
    }
}
