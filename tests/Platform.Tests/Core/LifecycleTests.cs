/*
 * Pins down when and in what order a world calls the hooks of its behaviours, from creation
 * through frames to destruction. A test builds objects in a TestWorld, often gives Recorders a
 * callback that changes the scene in the middle of a pass, steps the world and compares the
 * Journal with the expected calls. Objects made outside BeginBuild get their create and enabled
 * hooks at once, while start, update and late wait for a Step. Labels set after creation therefore
 * miss the first two entries, which carry the type name instead.
 */
using Quorvale.Platform.Hosting;

namespace Quorvale.Platform.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestWorld world = new();

    public LifecycleTests() => Journal.Clear();

    public void Dispose() => world.Dispose();

    private static readonly Type[] RankedTypes =
        [typeof(Rank0), typeof(RankM50), typeof(RankM80), typeof(RankM85), typeof(RankM90), typeof(RankM95), typeof(RankM98), typeof(RankM100)];

    /// <summary>
    /// Lowest rank first. The entries are type names because these Recorders are given no label.
    /// </summary>
    private static readonly string[] RankOrder = ["RankM100", "RankM98", "RankM95", "RankM90", "RankM85", "RankM80", "RankM50", "Rank0"];

    [Theory]
    [InlineData("create")]
    [InlineData("start")]
    [InlineData("update")]
    [InlineData("late")]
    [InlineData("fixed")]
    public void RanksOrderEveryHookKind(string hook)
    {
        // Built in reverse rank order, so creation order alone would give the wrong answer.
        using (world.BeginBuild())
        {
            var root = new SceneObject("root");
            foreach (var type in RankedTypes) root.AddComponent(type);
        }
        world.Step(2);   // two frames at 1/60 s make at least one fixed step

        var calls = Journal.Entries.Where(e => e.EndsWith("." + hook, StringComparison.Ordinal)).Select(e => e[..e.IndexOf('.')]).ToList();
        // Only the first eight calls are compared, since a hook such as update is called again in
        // the second frame.
        Assert.Equal(RankOrder, calls.Take(RankOrder.Length));
    }

    [Fact]
    public void SubclassTakesNearestRankedBase()
    {
        using (world.BeginBuild())
        {
            var o = new SceneObject();
            // The build holds back the create hooks until it ends, so the label is already set
            // when "own5.create" is written.
            o.AddComponent<OwnRankOverM90>().label = "own5";
            o.AddComponent<Rank0>().label = "zero";
            o.AddComponent<DerivedFromM90>().label = "derived";
            o.AddComponent<RankM95>().label = "m95";
        }
        // The ranks that apply are -95, then -90 taken from the base class, then 0, then 5, which
        // overrides the base's -90.
        Assert.Equal(["m95.create", "derived.create", "zero.create", "own5.create"], Journal.Entries.Where(e => e.EndsWith(".create", StringComparison.Ordinal)));
    }

    [Fact]
    public void CreationHooksRunAfterWholeHierarchyExists()
    {
        var seen = new List<bool>();
        SceneObject? child = null;
        using (world.BeginBuild())
        {
            var root = new SceneObject("root");
            var parentRecorder = root.AddComponent<Recorder>();
            // Runs when the build ends and records whether the parent can already see its child,
            // with the component and label that were added after this callback was set.
            parentRecorder.onCreate = r => seen.Add(r.Transform.ChildCount == 1 && r.GetComponentInChildren<Rank0>() is { label: "filled" });
            child = new SceneObject("child", root.Transform);
            var rc = child.AddComponent<Rank0>();
            rc.label = "filled";
            Assert.Empty(Journal.Entries);
        }
        Assert.Equal([true], seen);
        // Each component gets create and enabled together before the next one is created; the
        // creates are not all run first.
        Assert.Equal(["Recorder.create", "Recorder.enabled", "filled.create", "filled.enabled"], Journal.Entries);
    }

    [Fact]
    public void ComponentCreatedDuringStartIsStartedBeforeItsFirstUpdateInSameFrame()
    {
        var first = world.Create<Recorder>();
        first.label = "first";
        // Adds a component while the start pass is running. That pass must still pick it up, so
        // "late.start" comes before any update of the frame.
        first.onStart = r => r.SceneObject.AddComponent<Rank0>().label = "late";
        world.Step();
        Assert.Equal(["Recorder.create", "Recorder.enabled", "first.start", "Rank0.create", "Rank0.enabled", "late.start", "first.update", "late.update", "first.late", "late.late"],
            Journal.Entries.Where(e => !e.EndsWith(".fixed", StringComparison.Ordinal)));
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsBeforeUpdatingNextFrame()
    {
        var first = world.Create<Recorder>();
        first.label = "a";
        // The first Step runs as frame 1, so the component is added once, in the middle of the
        // first update pass.
        first.onUpdate = r => { if (Time.FrameCount == 1) r.SceneObject.AddComponent<Rank0>().label = "b"; };
        world.Step();
        // The start pass of this frame is already over, so the newcomer has to wait for the next
        // frame to start and update.
        Assert.DoesNotContain("b.update", Journal.Entries);
        Assert.DoesNotContain("b.start", Journal.Entries);
        Journal.Clear();
        world.Step();
        var relevant = Journal.Entries.Where(e => e.StartsWith("b.", StringComparison.Ordinal) && !e.EndsWith(".fixed", StringComparison.Ordinal)).ToList();
        Assert.Equal(["b.start", "b.update", "b.late"], relevant);
    }

    [Fact]
    public void DisabledBehaviourGetsNoFrameHooks()
    {
        var r = world.Create<Recorder>();
        world.Step();
        r.Enabled = false;
        Journal.Clear();
        world.Step(3);
        Assert.Empty(Journal.Entries);
        r.Enabled = true;
        world.Step();
        // Setting Enabled calls the hook at once, before the Step, so its entry is the first.
        Assert.Equal("Recorder.enabled", Journal.Entries[0]);
        Assert.Contains("Recorder.update", Journal.Entries);
    }

    [Fact]
    public void BehaviourDisabledBeforeFirstFrameStartsOnlyWhenEnabled()
    {
        var r = world.Create<Recorder>();
        r.Enabled = false;
        // Two frames pass while the behaviour is disabled; its start is neither called nor lost.
        world.Step(2);
        Assert.DoesNotContain("Recorder.start", Journal.Entries);
        r.Enabled = true;
        world.Step();
        Assert.Contains("Recorder.start", Journal.Entries);
    }

    [Fact]
    public void DestroyedObjectIsReadableUntilEndOfFrame()
    {
        var victim = world.Create<Recorder>("victim");
        victim.label = "victim";
        var killer = world.Create<Recorder>("killer");
        var readsDuringFrame = new List<bool>();
        killer.onUpdate = _ =>
        {
            // Acts in the second frame only, after both objects have had a normal first frame.
            if (Time.FrameCount != 2) return;
            EngineObject.Destroy(victim.SceneObject);
            // Destroy only marks the object here, so it still counts as alive and its name can be
            // read until the frame ends.
            readsDuringFrame.Add(victim.IsAlive() && victim.SceneObject.Name == "victim");
        };
        world.Step();
        world.Step();
        Assert.Equal([true], readsDuringFrame);
        Assert.False(victim.IsAlive());
        Assert.False(victim.SceneObject.IsAlive());
        Assert.Contains("victim.destroyed", Journal.Entries);
        Assert.DoesNotContain(world.ActiveScene.RootObjects, o => o.Name == "victim");
    }

    [Fact]
    public void DestroyingParentDestroysChildrenWithTheirHooks()
    {
        var parent = world.Create<Recorder>("parent");
        parent.label = "p";
        var child = world.Create<Recorder>("child", parent.Transform);
        child.label = "c";
        var grandchild = world.Create<Recorder>("grandchild", child.Transform);
        grandchild.label = "g";
        // Taken with all three objects alive. The count must fall by exactly three although each
        // object also holds a Recorder, so object and component are not both counted.
        var before = world.Lifecycle.LiveObjectCount;
        world.Step();
        Journal.Clear();

        EngineObject.Destroy(parent.SceneObject);
        world.Step();

        // The whole tree is disabled from the top down before the first destroyed hook runs, so no
        // object is destroyed while another is still enabled.
        Assert.Equal(["p.disabled", "c.disabled", "g.disabled", "p.destroyed", "c.destroyed", "g.destroyed"],
            Journal.Entries.Where(e => e.EndsWith("disabled", StringComparison.Ordinal) || e.EndsWith("destroyed", StringComparison.Ordinal)));
        Assert.All(new Recorder[] { parent, child, grandchild }, r => Assert.False(r.SceneObject.IsAlive()));
        Assert.Equal(before - 3, world.Lifecycle.LiveObjectCount);
    }

    /// <summary>Destroyed members leave their parent, their scene and the render registry together, the others keeping their order; a second request is no second destruction.</summary>
    [Fact]
    public void DestroyedSiblingsLeaveEveryHolderInOrder()
    {
        var parent = new SceneObject("parent");
        var children = Enumerable.Range(0, 5).Select(i =>
        {
            var r = world.Create<Recorder>($"c{i}", parent.Transform);
            r.label = $"c{i}";
            return r;
        }).ToArray();
        var roots = Enumerable.Range(0, 4).Select(i => new SceneObject($"r{i}")).ToArray();
        var renderers = roots.Select(r => r.AddComponent<Platform.Rendering.MeshRenderer>()).ToArray();
        var registry = world.GetSystem<Platform.Rendering.RenderRegistry>();
        world.Step();
        Journal.Clear();

        EngineObject.Destroy(children[1].SceneObject);
        EngineObject.Destroy(children[3].SceneObject);
        // Asks for c3 a second time in the same frame; the journal must still show a single
        // "c3.destroyed".
        EngineObject.Destroy(children[3].SceneObject);
        EngineObject.Destroy(roots[0]);
        EngineObject.Destroy(roots[2]);
        world.Step();

        Assert.Equal(["c0", "c2", "c4"], parent.Transform.Children.Select(t => t.Name));
        // c2 was at index 2 and moves up to 1 once c1 is gone.
        Assert.Equal(1, children[2].Transform.GetSiblingIndex());
        // The camera object is left out by name, so the three names compared are the roots this
        // test made, in creation order.
        Assert.Equal(["parent", "r1", "r3"], world.ActiveScene.RootObjects.Where(o => o.Name != "Main Camera").Select(o => o.Name).Take(3));
        Assert.Equal([renderers[1], renderers[3]], registry.MeshRenderers.Where(r => roots.Contains(r.SceneObject)));
        Assert.Single(Journal.Entries, "c3.destroyed");

        EngineObject.DestroyImmediate(children[0].SceneObject);
        Assert.Equal(["c2", "c4"], parent.Transform.Children.Select(t => t.Name));
        // Disabling takes the renderer out of the registry and enabling adds it at the end, so r1
        // now comes after r3.
        renderers[1].Enabled = false;
        renderers[1].Enabled = true;
        Assert.Equal([renderers[3], renderers[1]], registry.MeshRenderers.Where(r => roots.Contains(r.SceneObject)));
    }

    [Fact]
    public void DestroyImmediateRunsHooksNow()
    {
        var r = world.Create<Recorder>();
        EngineObject.DestroyImmediate(r.SceneObject);
        Assert.Equal(["Recorder.create", "Recorder.enabled", "Recorder.disabled", "Recorder.destroyed"], Journal.Entries);
        Assert.False(r.IsAlive());
        world.Step();
        // The start hook was still owed when the object went; the next frame must not call it or
        // anything else.
        Assert.Equal(4, Journal.Entries.Count);
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObject()
    {
        var r = world.Create<Recorder>();
        var other = r.SceneObject.AddComponent<Rank0>();
        // Takes the component, not its SceneObject, so the object and its other component live on.
        EngineObject.Destroy(r);
        world.Step();
        Assert.False(r.IsAlive());
        Assert.True(other.IsAlive());
        // Rank0 derives from Recorder, so the lookup finds it now that the plain Recorder before
        // it is gone.
        Assert.Same(other, other.SceneObject.GetComponent<Recorder>());
    }

    [Fact]
    public void ComponentOnInactiveObjectIsCreatedWhenObjectFirstBecomesActive()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        var r = child.AddComponent<Recorder>();
        world.Step(2);
        Assert.Empty(Journal.Entries);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // Both hooks run inside SetActive, with no Step in between.
        Assert.Equal(["Recorder.create", "Recorder.enabled"], Journal.Entries);
        world.Step();
        Assert.Contains("Recorder.start", Journal.Entries);

        Journal.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        // Create belongs to the first activation only; switching the parent off and on again
        // brings just this pair.
        Assert.Equal(["Recorder.disabled", "Recorder.enabled"], Journal.Entries);
        Assert.True(r.IsActiveAndEnabled);
    }

    [Fact]
    public void InactiveChildStaysInactiveWhenParentActivates()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        // The child's own switch is off, and it is active in the hierarchy only if that switch and
        // those of its ancestors are on.
        child.SetActive(false);
        child.AddComponent<Recorder>();
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.False(child.ActiveInHierarchy);
        Assert.Empty(Journal.Entries);
    }

    [Fact]
    public void BehaviourDisabledDuringPassIsSkippedAtOnce()
    {
        var a = world.Create<Recorder>();
        a.label = "a";
        var b = world.Create<Recorder>();
        b.label = "b";
        // Both have the same rank and b was created later, so its update is still to come in this
        // pass when a disables it.
        a.onUpdate = _ => b.Enabled = false;
        world.Step();
        Assert.Contains("a.update", Journal.Entries);
        Assert.DoesNotContain("b.update", Journal.Entries);
    }

    [Fact]
    public void HookThatThrowsIsLoggedAndFrameGoesOn()
    {
        var a = world.Create<Recorder>();
        a.label = "a";
        a.onUpdate = _ => throw new InvalidOperationException("boom");
        var b = world.Create<Recorder>();
        b.label = "b";
        world.Step();
        Assert.Contains("b.update", Journal.Entries);
        // The exception is caught around the single hook call and logged with the behaviour as
        // context; b comes after a, so its update shows that the pass went on.
        Assert.Contains(world.Errors, e => e.Text.Contains("boom", StringComparison.Ordinal) && e.Context == a);
    }

    [Fact]
    public void HooksNotOverriddenAreNeverCalled()
    {
        var silent = world.Create<Silent>();
        Assert.False(silent.HasHook(HookKind.Update));
        Assert.False(silent.HasHook(HookKind.Create));
        var r = world.Create<DerivedFromM90>();
        // The class overrides nothing itself, so an override inherited from Recorder must count
        // too.
        Assert.True(r.HasHook(HookKind.Update));
        world.Step();
        // Only the second behaviour has an update hook, so the silent one takes no place in the
        // update list.
        Assert.Equal(1, world.Lifecycle.UpdateCount);
    }

    [Fact]
    public void FixedStepsFollowAccumulatedScaledTime()
    {
        var r = world.Create<Recorder>();
        world.Step(60);   // one second
        // Sixty frames of 1/60 s make one second, and 50 steps in it mean a fixed step of 0.02 s.
        Assert.Equal(50, Journal.Entries.Count(e => e == "Recorder.fixed"));
        Journal.Clear();
        // With a scale of zero no scaled time builds up, so no fixed step falls due, while update
        // still runs in each frame.
        world.Time.TimeScale = 0;
        world.Step(30);
        Assert.DoesNotContain("Recorder.fixed", Journal.Entries);
        Assert.Equal(30, Journal.Entries.Count(e => e == "Recorder.update"));
        // Ninety frames of 1/60 s are 1.5 s unscaled; only the first sixty count as scaled time.
        Assert.Equal(1.5, world.Time.UnscaledTime, 6);
        Assert.Equal(1.0, world.Time.ScaledTime, 6);
        Assert.Equal(90, world.Time.FrameCount);
    }

    [Fact]
    public void SurvivingObjectsMoveToThePersistentScene()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        // Called on the child, yet the root has to move with it, since a hierarchy stays within
        // one scene.
        child.SurviveSceneLoads();
        Assert.Same(world.PersistentScene, root.Scene);
        Assert.Same(world.PersistentScene, child.Scene);
        Assert.DoesNotContain(root, world.ActiveScene.RootObjects);
    }
}
