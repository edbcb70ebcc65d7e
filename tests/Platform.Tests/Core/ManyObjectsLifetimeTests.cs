/*
 * Puts the object lifetime code under load: hundreds of siblings, a hierarchy of 20,000 levels,
 * thousands of copies made and dropped. The tests take counts or lists before a destruction,
 * destroy with Destroy or DestroyImmediate, and compare what the scene, parent, render registry,
 * lifecycle and scheduler still hold. Destroy takes effect at the end of the frame and so needs a
 * Step before the check, while DestroyImmediate is checked straight away. Recorders write their
 * hook calls to the Journal, which is cleared before the part of interest.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.Tests.Core;

/// <summary>Destroying and creating objects in numbers: holders keep the survivors in order, hooks and routines end with their owners.</summary>
public sealed class ManyObjectsLifetimeTests : IDisposable
{
    private readonly TestWorld world = new(seed: 1);

    public ManyObjectsLifetimeTests() => Journal.Clear();

    public void Dispose() => world.Dispose();

    [Fact]
    public void DestroyingAParentWithManyChildrenTakesThemAllAndLeavesTheRest()
    {
        var kept = new SceneObject("kept");
        var keptChildren = Enumerable.Range(0, 3).Select(i => world.Create<MeshRenderer>($"k{i}", kept.Transform)).ToArray();
        var parent = world.Create<Recorder>("parent");
        parent.label = "parent";
        for (var i = 0; i < 300; i++)
        {
            var child = world.Create<Recorder>($"c{i}", parent.Transform);
            child.label = $"c{i}";
            child.SceneObject.AddComponent<MeshRenderer>();
        }
        var registry = world.GetSystem<RenderRegistry>();
        world.Step();
        // Both counts are taken after a full frame, when all the behaviours have started and stand
        // in the update list.
        var live = world.Lifecycle.LiveObjectCount;
        var updated = world.Lifecycle.UpdateCount;
        Journal.Clear();

        EngineObject.Destroy(parent.SceneObject);
        world.Step();

        var destroyed = Journal.Entries.Where(e => e.EndsWith(".destroyed", StringComparison.Ordinal)).ToList();
        // The parent's hook comes first, then the children's in the order they were created.
        Assert.Equal(["parent.destroyed", .. Enumerable.Range(0, 300).Select(i => $"c{i}.destroyed")], destroyed);
        // The 300 children and their parent; the renderers on the children do not add to the
        // count.
        Assert.Equal(live - 301, world.Lifecycle.LiveObjectCount);
        Assert.Equal(updated - 301, world.Lifecycle.UpdateCount);
        // Compares the whole registry, so a destroyed renderer left behind or a change in the
        // order of the kept ones would show.
        Assert.Equal(keptChildren, registry.MeshRenderers);
        Assert.Equal(["k0", "k1", "k2"], kept.Transform.Children.Select(t => t.Name));
        Assert.DoesNotContain(world.ActiveScene.RootObjects, o => o.Name == "parent");
    }

    /// <summary>Members destroyed one at a time, the holder read after each: it always lists exactly the survivors, in order.</summary>
    [Theory]
    [InlineData("children", "from the end")]
    [InlineData("children", "from the start")]
    [InlineData("children", "every other, then the rest")]
    [InlineData("roots", "from the end")]
    [InlineData("roots", "every other, then the rest")]
    public void HolderListsTheSurvivorsAfterEachImmediateDestruction(string holder, string order)
    {
        const int n = 40;
        var parent = holder == "children" ? new SceneObject("parent") : null;
        var scene = world.ActiveScene;
        // The scene may already hold roots; they are noted here so that Listed can leave them out.
        var others = scene.RootObjects.ToList();
        var members = Enumerable.Range(0, n).Select(i => new SceneObject($"m{i}", parent?.Transform)).ToList();
        // Reads the holder anew at each call, so the list is also checked in between destructions
        // and not just at the end.
        IEnumerable<string> Listed() => parent is not null
            ? parent.Transform.Children.Select(t => t.Name)
            : scene.RootObjects.Except(others).Select(o => o.Name);
        var indices = order switch
        {
            "from the end" => Enumerable.Range(0, n).Reverse(),
            "from the start" => Enumerable.Range(0, n),
            _ => Enumerable.Range(0, n).Where(i => i % 2 == 1).Concat(Enumerable.Range(0, n).Where(i => i % 2 == 0)),
        };

        var survivors = members.Select(m => m.Name).ToList();
        foreach (var i in indices)
        {
            EngineObject.DestroyImmediate(members[i]);
            survivors.Remove(members[i].Name);
            Assert.Equal(survivors, Listed());
            // A new member joins after the survivors, and a sibling index is its place among them.
            if (i == n / 2)
            {
                // Added while destructions are still under way, so the holder must append
                // correctly even with members already removed from it.
                var late = new SceneObject("late", parent?.Transform);
                survivors.Add("late");
                Assert.Equal(survivors, Listed());
                // Among roots the index also counts the scene's other roots. Going from the end,
                // m0 to m19 are left when i is 20, so under a parent the new member gets index 20.
                Assert.Equal(survivors.Count - 1 + (parent is null ? others.Count : 0), late.Transform.GetSiblingIndex());
            }
        }
        // The late member is not among the indices, so it is the only one left.
        Assert.Equal(["late"], Listed());
    }

    /// <summary>In one frame an object is destroyed and a copy of it made in its place: the old one is called to the end of that frame, the new one from the next.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyAndRecreateInTheSameFrame(bool immediate)
    {
        var template = new SceneObject("template");
        // An inactive template runs no hooks itself, and its copies stay inactive until they are
        // switched on, by which time they carry the label "copy".
        template.SetActive(false);
        template.AddComponent<Rank0>().label = "copy";
        var old = world.Create<Rank0>("old");
        old.label = "old";
        // Rank -90 makes the controller act before the old object's update in the same pass, which
        // is where the two ways of destroying differ.
        var controller = world.Create<RankM90>("controller");
        controller.label = "controller";
        world.Step();
        Journal.Clear();
        SceneObject? made = null;
        controller.onUpdate = _ =>
        {
            // The callback runs in both frames, but the swap must happen once.
            if (made is not null) return;
            if (immediate) EngineObject.DestroyImmediate(old.SceneObject);
            else EngineObject.Destroy(old.SceneObject);
            made = EngineObject.Instantiate(template);
            made.SetActive(true);
        };

        world.Step();
        var first = Journal.Entries.Where(e => !e.EndsWith(".fixed", StringComparison.Ordinal)).ToList();
        Journal.Clear();
        world.Step();
        var second = Journal.Entries.Where(e => !e.EndsWith(".fixed", StringComparison.Ordinal)).ToList();

        string[] oldEnd = ["old.disabled", "old.destroyed"];
        string[] copyMade = ["copy.create", "copy.enabled"];
        // Destroyed at once, the old object misses its update; otherwise it still gets update and
        // late and goes at the end of the frame. Either way the copy is created now but gets no
        // start, update or late in this frame.
        Assert.Equal(immediate
            ? ["controller.update", .. oldEnd, .. copyMade, "controller.late"]
            : ["controller.update", .. copyMade, "old.update", "controller.late", "old.late", .. oldEnd], first);
        // The start pass comes before the update pass as a whole, so the copy starts even before
        // the controller with its lower rank updates.
        Assert.Equal(["copy.start", "controller.update", "copy.update", "controller.late", "copy.late"], second);
        Assert.False(old.IsAlive());
        Assert.Equal(2, world.Lifecycle.UpdateCount);
    }

    /// <summary>A hierarchy as deep as a template file may hold is deactivated, activated and destroyed without a walk that could exhaust the stack.</summary>
    [Fact]
    public void AHierarchyDeeperThanTheStackAllowsForRecursionIsDestroyed()
    {
        var root = world.Create<Recorder>("0");
        var tip = root.Transform;
        // Builds the chain in a loop, each object under the last, so tip ends up 19,999 levels
        // below the root.
        for (var i = 1; i < 20_000; i++) tip = world.Create<Recorder>("", tip).Transform;
        world.Step();
        var live = world.Lifecycle.LiveObjectCount;

        root.SceneObject.SetActive(false);
        root.SceneObject.SetActive(true);
        // Only the deepest object is checked, as the change has to pass through every level to
        // reach it.
        Assert.True(tip.SceneObject.ActiveInHierarchy);
        // The levels between have no offset of their own, so the tip must show the root's height
        // of 1 and its scale of 2 unchanged.
        root.Transform.Position = new System.Numerics.Vector3(0, 1, 0);
        root.Transform.LocalScale = new System.Numerics.Vector3(2);
        Assert.Equal(1, tip.Position.Y, 4);
        Assert.Equal(2, tip.LossyScale.X);
        Assert.Equal(System.Numerics.Quaternion.Identity, tip.Rotation);
        Assert.Equal(20_000, root.GetComponentsInChildren<Recorder>().Length);
        // Climbs from the tip to the root and searches down again; the tip's component must come
        // last in the result.
        Assert.Same(tip.GetComponent<Recorder>(), tip.Root.SceneObject.GetComponentsInChildren<Recorder>()[^1]);
        tip.SceneObject.SurviveSceneLoads();
        Assert.Same(world.PersistentScene, tip.SceneObject.Scene);
        EngineObject.DestroyImmediate(root.SceneObject);

        Assert.False(tip.IsAlive());
        Assert.Equal(live - 20_000, world.Lifecycle.LiveObjectCount);
        Assert.Equal(0, world.Lifecycle.UpdateCount);
    }

    private sealed class Host : Behaviour { }

    /// <summary>
    /// Never ends by itself, so a routine that is no longer running must have been stopped.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    /// <summary>Stopping every routine or call of an owner ends those started before, not later ones nor another owner's.</summary>
    [Fact]
    public void StoppingAllOfAnOwnerEndsOnlyWhatItStartedBefore()
    {
        var a = world.Create<Host>();
        var b = world.Create<Host>();
        var before = a.StartRoutine(Forever());
        var other = b.StartRoutine(Forever());
        // The delay of 1 outlasts the two short frames below, so a call no longer pending was
        // cancelled and did not simply run.
        var callBefore = a.Invoke(() => { }, 1);
        var otherCall = b.Invoke(() => { }, 1);

        a.StopAllRoutines();
        a.CancelInvokes();
        var after = a.StartRoutine(Forever());
        var callAfter = a.Invoke(() => { }, 1);
        world.Step(2);

        Assert.Equal([false, true, true], new[] { before.IsRunning, other.IsRunning, after.IsRunning });
        Assert.Equal([false, true, true], new[] { callBefore.IsPending, otherCall.IsPending, callAfter.IsPending });
        // The routine of b and the later one of a; the stopped one no longer counts.
        Assert.Equal(2, world.Scheduler.RoutineCount);

        EngineObject.DestroyImmediate(a.SceneObject);
        // Destroying the owner ends its routine and its call at once, before a frame runs.
        Assert.False(after.IsRunning);
        Assert.False(callAfter.IsPending);
        world.Step();
        // What remains is the one routine and the one call that b owns.
        Assert.Equal(1, world.Scheduler.RoutineCount);
        Assert.Equal(1, world.Scheduler.ScheduledCallCount);
    }

    /// <summary>
    /// Copies activated and destroyed again and again while no frame runs (a benchmark's loop, a long load):
    /// the queue of first-frame hooks lets the dead go, and a copy still alive starts at the next frame.
    /// </summary>
    [Fact]
    public void CopiesDestroyedBeforeTheirFirstFrameAreNotKeptWhileNoFrameRuns()
    {
        var template = new SceneObject("template");
        template.SetActive(false);
        template.AddComponent<MeshRenderer>();
        var first = CopyAndDestroy(template);
        for (var i = 0; i < 5000; i++) CopyAndDestroy(template);
        var kept = EngineObject.Instantiate(template);
        // Added and labelled while the copy is inactive, so its hooks are first called by
        // SetActive below.
        kept.AddComponent<Recorder>().label = "kept";
        kept.SetActive(true);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection frees objects that the first had kept alive only for their
        // finalizers.
        GC.Collect();
        Assert.False(first.IsAlive);
        Journal.Clear();
        world.Step();
        Assert.Contains("kept.start", Journal.Entries);
    }

    /// <summary>
    /// Kept out of line so that no local of the caller still refers to the copy when the garbage is
    /// collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference CopyAndDestroy(SceneObject template)
    {
        var copy = EngineObject.Instantiate(template);
        copy.SetActive(true);
        EngineObject.DestroyImmediate(copy);
        return new WeakReference(copy.GetComponent<MeshRenderer>());
    }
}
