using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Platform;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Physics;
using Quorvale.Platform.Rendering;

namespace Quorvale.Benchmarks.Core;

/// <summary>
/// How destroying and copying grow with the number of objects. The hooked objects carry what a game object
/// does: a behaviour with per-frame, after-frame and physics-step hooks, a box collider and a mesh renderer.
/// Every operation row leaves the world as it found it, so each invocation starts from the same state: a copy
/// row ends with the frame that follows its destruction, as play would, since until a frame ends the scene's
/// list of roots and the per-frame hook lists still hold what was destroyed, and the next copy's collections
/// would trace the last one's objects as well as its own.
/// </summary>
[MemoryDiagnoser]
public class LifetimeScalingBenchmarks
{
    private TestWorld world = null!;
    private SceneObject parent = null!;
    private readonly List<SceneObject> victims = [];
    private SceneObject plainTemplate = null!;
    private SceneObject hookedTemplate = null!;
    private SceneObject single = null!;

    [Params(1000, 10000)]
    public int N { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld(seed: 1);
        // Enough of every hook list and holder to make removals from the middle cost what they cost in play.
        plainTemplate = Inactive("plain");
        for (var i = 0; i < N; i++) Plain(plainTemplate.Transform, i);
        hookedTemplate = Inactive("hooked");
        for (var i = 0; i < N; i++) Hooked(hookedTemplate.Transform, i);
        single = Inactive("single");
        single.AddComponent<Ticker>();
        single.AddComponent<BoxCollider>().isTrigger = true;
        single.AddComponent<MeshRenderer>();
        world.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    private static SceneObject Inactive(string name)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        return obj;
    }

    private static SceneObject Plain(Transform? parent, int i)
    {
        var obj = new SceneObject($"o{i}", parent);
        obj.AddComponent<MeshRenderer>();
        return obj;
    }

    // Spread along a lane, as a level's pieces are, so that the physics sees few pairs.
    private static SceneObject Hooked(Transform? parent, int i)
    {
        var obj = new SceneObject($"h{i}", parent);
        obj.Transform.LocalPosition = new Vector3(i % 5 * 2, 0, i * 1.5f);
        obj.AddComponent<Ticker>();
        obj.AddComponent<BoxCollider>().isTrigger = true;
        obj.AddComponent<MeshRenderer>();
        return obj;
    }

    private void Settle() => world.Frame(world.Time.FixedDeltaTime);

    [IterationSetup(Target = nameof(DestroyChildren))]
    public void MakePlainChildren()
    {
        parent = new SceneObject("parent");
        victims.Clear();
        for (var i = 0; i < N; i++) victims.Add(Plain(parent.Transform, i));
        Settle();
    }

    /// <summary>Children of one parent with a renderer each, destroyed one by one, flushed at the end of the frame.</summary>
    [Benchmark]
    public void DestroyChildren()
    {
        // Every other one first, then the rest: the parent loses children from the middle of its list.
        for (var i = 0; i < victims.Count; i += 2) EngineObject.Destroy(victims[i]);
        for (var i = 1; i < victims.Count; i += 2) EngineObject.Destroy(victims[i]);
        Settle();
        EngineObject.DestroyImmediate(parent);
    }

    [IterationSetup(Targets = [nameof(DestroyHookedRoots), nameof(DestroyHookedRootsAtEndOfFrame)])]
    public void MakeHookedRoots()
    {
        victims.Clear();
        for (var i = 0; i < N; i++) victims.Add(Hooked(null, i));
        Settle();
    }

    /// <summary>Hooked scene roots destroyed one at a time, every other one first: each leaves the middle of every list.</summary>
    [Benchmark]
    public void DestroyHookedRoots()
    {
        for (var i = 0; i < victims.Count; i += 2) EngineObject.DestroyImmediate(victims[i]);
        for (var i = 1; i < victims.Count; i += 2) EngineObject.DestroyImmediate(victims[i]);
    }

    /// <summary>The same roots queued for the end of the frame, whose flush destroys them together.</summary>
    [Benchmark]
    public void DestroyHookedRootsAtEndOfFrame()
    {
        for (var i = 0; i < victims.Count; i += 2) EngineObject.Destroy(victims[i]);
        for (var i = 1; i < victims.Count; i += 2) EngineObject.Destroy(victims[i]);
        Settle();
    }

    [IterationSetup(Targets = [nameof(DestroyParentOfHooked), nameof(DestroyHookedChildrenOneByOne)])]
    public void MakeHookedChildren()
    {
        parent = new SceneObject("parent");
        victims.Clear();
        for (var i = 0; i < N; i++) victims.Add(Hooked(parent.Transform, i));
        Settle();
    }

    /// <summary>One parent with every hooked object under it, destroyed with one call.</summary>
    [Benchmark]
    public void DestroyParentOfHooked() => EngineObject.DestroyImmediate(parent);

    /// <summary>Hooked children of one parent destroyed at once one by one, from the first: the list is read in between.</summary>
    [Benchmark]
    public void DestroyHookedChildrenOneByOne()
    {
        var t = parent.Transform;
        while (t.ChildCount > 0) EngineObject.DestroyImmediate(t.GetChild(0).SceneObject);
        EngineObject.DestroyImmediate(parent);
    }

    [IterationSetup(Target = nameof(DestroyChain))]
    public void MakeChain()
    {
        parent = Hooked(null, 0);
        var last = parent.Transform;
        for (var i = 1; i < N; i++) last = Hooked(last, i).Transform;
        Settle();
    }

    /// <summary>A hierarchy n deep, destroyed from its root.</summary>
    [Benchmark]
    public void DestroyChain() => EngineObject.DestroyImmediate(parent);

    /// <summary>A copy of n objects with a renderer each, activated and destroyed.</summary>
    [Benchmark]
    public void InstantiatePlain()
    {
        var copy = EngineObject.Instantiate(plainTemplate);
        copy.SetActive(true);
        EngineObject.DestroyImmediate(copy);
        Settle();
    }

    /// <summary>A copy of n hooked objects, activated, run for one frame and destroyed.</summary>
    [Benchmark]
    public void InstantiateHooked()
    {
        var copy = EngineObject.Instantiate(hookedTemplate);
        copy.SetActive(true);
        Settle();
        EngineObject.DestroyImmediate(copy);
        Settle();
    }

    /// <summary>One hooked object copied n times as scene roots, then destroyed and copied again in the same frame, twice; the copies go at the end of that frame, and the next one drops them from the hook lists.</summary>
    [Benchmark]
    public void InstantiateOneManyTimes()
    {
        for (var round = 0; round < 2; round++)
        {
            victims.Clear();
            for (var i = 0; i < N; i++)
            {
                var copy = EngineObject.Instantiate(single, new Vector3(i % 5 * 2, 0, i * 1.5f), Quaternion.Identity);
                copy.SetActive(true);
                victims.Add(copy);
            }
            for (var i = 0; i < victims.Count; i++) EngineObject.Destroy(victims[i]);
        }
        Settle();
        victims.Clear();
        Settle();
    }

    public sealed class Ticker : Behaviour
    {
        public float total;

        protected override void OnUpdate() => total += Time.DeltaTime;

        protected override void OnLateUpdate() => total -= Time.DeltaTime;

        protected override void OnFixedUpdate() => total += Time.FixedDeltaTime;
    }
}
