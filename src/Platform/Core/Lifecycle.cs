namespace Quorvale.Platform;

/// <summary>
/// Drives the hooks of every behaviour of a world: creation (immediate or batched), enable and disable,
/// pending first-frame hooks, the per-frame hook lists, and destruction. The rules are written on
/// <see cref="Behaviour"/>.
/// </summary>
public sealed class Lifecycle
{
    private readonly World world;
    private readonly HookList update = new(HookKind.Update);
    private readonly HookList lateUpdate = new(HookKind.LateUpdate);
    private readonly HookList fixedUpdate = new(HookKind.FixedUpdate);
    private readonly List<Behaviour> pauseListeners = [];
    private List<Behaviour> pendingStarts = [];
    private List<Behaviour> startWork = [];
    // The size at which the pending list next drops the behaviours destroyed while waiting (see Enable).
    private int pendingStartsCompactAt = MinPendingCompact;
    private const int MinPendingCompact = 1024;
    private readonly Stack<List<Behaviour>> buildBatches = new();
    private readonly List<EngineObject> pendingDestroys = [];
    // Parents and scenes that lost members in the current destruction; each is compacted once at its end.
    private readonly List<Transform> parentsToCompact = [];
    private readonly List<Scene> scenesToCompact = [];
    private int deadPauseListeners;
    private readonly Stack<List<Behaviour>> scratchPool = new();
    private long sequence;

    internal Lifecycle(World world) => this.world = world;

    /// <summary>Scene objects alive in this world (not destroyed).</summary>
    public int LiveObjectCount { get; private set; }

    public int UpdateCount => update.Count;

    internal long NextSequence() => ++sequence;

    internal void OnObjectCreated(SceneObject obj) => LiveObjectCount++;

    /// <summary>
    /// Opens a build: behaviours added while it is open get their creation hooks together, in rank order,
    /// when the build is disposed. Builds nest; each flushes its own behaviours.
    /// </summary>
    public IDisposable BeginBuild()
    {
        buildBatches.Push(RentScratch());
        return new BuildScope(this);
    }

    private void EndBuild()
    {
        var batch = buildBatches.Pop();
        HookList.SortByRank(batch);
        for (var i = 0; i < batch.Count; i++)
        {
            var b = batch[i];
            if (!b.IsDestroyed && b.LifecycleState == BehaviourState.New && b.SceneObject.ActiveInHierarchy) Create(b);
        }
        ReturnScratch(batch);
    }

    internal void OnComponentAdded(Component component)
    {
        component.Sequence = NextSequence();
        if (component is not Behaviour b) return;
        var info = BehaviourTypeInfo.Of(b.GetType());
        b.Rank = info.Rank;
        b.Hooks = info.Hooks;
        if (!b.SceneObject.ActiveInHierarchy) return;   // created when the object first becomes active
        if (buildBatches.Count > 0) buildBatches.Peek().Add(b);
        else Create(b);
    }

    private void Create(Behaviour b)
    {
        b.LifecycleState = BehaviourStates.Create(b.LifecycleState);
        if (b.HasHook(HookKind.ApplicationPause)) pauseListeners.Add(b);
        if (b.HasHook(HookKind.Create)) b.CallHook(HookKind.Create);
        if (!b.IsDestroyed && b.Enabled && b.SceneObject.ActiveInHierarchy) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        var from = b.LifecycleState;
        var to = BehaviourStates.Enable(from);
        if (to == from) return;
        b.LifecycleState = to;
        // A started behaviour runs again; a new one waits for its first frame (one disabled while waiting still is).
        if (from == BehaviourState.Stopped) Register(b);
        else if (from == BehaviourState.Created) AddPendingStart(b);
        if (b.HasHook(HookKind.Enabled)) b.CallHook(HookKind.Enabled);
    }

    /// <summary>
    /// Queues a first-frame hook. Copies made and destroyed again and again while no frame runs would fill the
    /// queue with the dead and keep them alive: it drops them each time it has doubled, in the order it had.
    /// </summary>
    private void AddPendingStart(Behaviour b)
    {
        if (pendingStarts.Count >= pendingStartsCompactAt)
        {
            pendingStarts.RemoveAll(static p => p.IsDestroyed);
            pendingStartsCompactAt = Math.Max(MinPendingCompact, 2 * pendingStarts.Count);
        }
        pendingStarts.Add(b);
    }

    private void Disable(Behaviour b)
    {
        var from = b.LifecycleState;
        var to = BehaviourStates.Disable(from);
        if (to == from) return;
        b.LifecycleState = to;
        if (from == BehaviourState.Running) Unregister(b);
        if (b.HasHook(HookKind.Disabled)) b.CallHook(HookKind.Disabled);
    }

    private void Register(Behaviour b)
    {
        if (b.HasHook(HookKind.Update)) update.Add(b);
        if (b.HasHook(HookKind.LateUpdate)) lateUpdate.Add(b);
        if (b.HasHook(HookKind.FixedUpdate)) fixedUpdate.Add(b);
    }

    private void Unregister(Behaviour b)
    {
        if (b.HasHook(HookKind.Update)) update.Remove(b);
        if (b.HasHook(HookKind.LateUpdate)) lateUpdate.Remove(b);
        if (b.HasHook(HookKind.FixedUpdate)) fixedUpdate.Remove(b);
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        if (!b.LifecycleState.IsCreated() || !b.SceneObject.ActiveInHierarchy) return;
        if (b.Enabled) Enable(b);
        else Disable(b);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="obj"/> and delivers creation, enable and disable hooks.</summary>
    internal void RefreshActivation(SceneObject obj)
    {
        if (obj.IsTemplate) return;   // a template's active flag is data for its copies
        var parentActive = obj.Parent?.ActiveInHierarchy ?? true;
        var nowActive = parentActive && obj.ActiveSelf;
        if (nowActive == obj.ActiveInHierarchy) return;

        var affected = RentScratch();
        SetActiveInHierarchy(obj, nowActive, affected);
        if (nowActive)
        {
            // Components that have never been created are created in rank order, as in a build.
            HookList.SortByRank(affected);
            for (var i = 0; i < affected.Count; i++)
            {
                var b = affected[i];
                if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) continue;
                if (!b.LifecycleState.IsCreated()) Create(b);
                else if (b.Enabled) Enable(b);
            }
        }
        else
        {
            for (var i = 0; i < affected.Count; i++)
            {
                var b = affected[i];
                if (b.IsDestroyed) continue;
                world.Scheduler.StopRoutinesOf(b);
                if (b.LifecycleState.IsCreated()) Disable(b);
            }
        }
        ReturnScratch(affected);
    }

    private static void SetActiveInHierarchy(SceneObject root, bool active, List<Behaviour> affected)
    {
        using var walk = new HierarchyWalk(root.Transform);
        while (walk.Next(out var t))
        {
            var obj = t.SceneObject;
            // A child that is inactive itself stays out of the hierarchy's change.
            if (active && !obj.ActiveSelf) continue;
            if (obj.ActiveInHierarchy == active) continue;
            obj.ActiveInHierarchy = active;
            AddBehaviours(obj, affected);
            walk.Enter(t);
        }
    }

    private static void AddBehaviours(SceneObject obj, List<Behaviour> into)
    {
        var components = obj.ComponentSpan;
        for (var i = 0; i < components.Length; i++)
        {
            if (components[i] is Behaviour b) into.Add(b);
        }
    }

    /// <summary>Runs every pending first-frame hook in rank order, including ones that become pending meanwhile.</summary>
    internal void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            (pendingStarts, startWork) = (startWork, pendingStarts);
            HookList.SortByRank(startWork);
            for (var i = 0; i < startWork.Count; i++)
            {
                var b = startWork[i];
                // Destroyed while waiting: nothing more happens to it.
                if (b.IsDestroyed || !b.LifecycleState.IsPendingStart()) continue;
                b.LifecycleState = BehaviourStates.LeavePending(b.LifecycleState);
                if (b.LifecycleState != BehaviourState.Running) continue;
                Register(b);
                if (b.HasHook(HookKind.Start)) b.CallHook(HookKind.Start);
            }
            startWork.Clear();
        }
    }

    internal void RunUpdate() => update.Run();
    internal void RunLateUpdate() => lateUpdate.Run();
    internal void RunFixedUpdate() => fixedUpdate.Run();

    internal void SendApplicationPause(bool paused)
    {
        var listeners = RentScratch();
        listeners.AddRange(pauseListeners);
        for (var i = 0; i < listeners.Count; i++)
        {
            var b = listeners[i];
            if (b.IsActiveAndEnabled) b.CallApplicationPause(paused);
        }
        ReturnScratch(listeners);
    }

    internal void DestroyDeferred(EngineObject target)
    {
        if (target.IsPendingDestroy) return;
        target.IsPendingDestroy = true;
        pendingDestroys.Add(target);
    }

    /// <summary>End of frame: carries out the destructions requested during the frame, and those they request.</summary>
    internal void FlushDestroys()
    {
        for (var i = 0; i < pendingDestroys.Count; i++)
        {
            var target = pendingDestroys[i];
            target.IsPendingDestroy = false;
            Destroy(target);
        }
        pendingDestroys.Clear();
        CompactHolders();
    }

    internal void DestroyNow(EngineObject target)
    {
        Destroy(target);
        // The holders drop their destroyed members when next read, or at the end of the frame: compacting
        // after every immediate destruction would make destroying siblings one by one quadratic. A world
        // that runs no frames still compacts now and then.
        if (parentsToCompact.Count + scenesToCompact.Count > 256) CompactHolders();
    }

    private void Destroy(EngineObject target)
    {
        switch (target)
        {
            case SceneObject obj: DestroyObject(obj); break;
            case Transform t: DestroyObject(t.SceneObject); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private void DestroyObject(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var all = RentScratch();
        CollectBehaviours(obj, all);
        foreach (var b in all)
        {
            if (b.IsDestroyed) continue;
            world.Scheduler.Release(b);
            Disable(b);
        }
        foreach (var b in all)
        {
            if (!b.IsDestroyed && b.LifecycleState.IsCreated() && b.HasHook(HookKind.Destroyed)) b.CallHook(HookKind.Destroyed);
        }
        ReturnScratch(all);
        if (obj.IsDestroyed) return;   // a destruction hook destroyed it already

        // Marked first: the holder drops destroyed members in one pass when the destruction ends.
        var parent = obj.Transform.Parent;
        var scene = obj.Scene;
        MarkDestroyed(obj);
        if (parent is not null)
        {
            if (parent.ChildGone()) parentsToCompact.Add(parent);
        }
        else if (scene is not null && scene.RootGone())
        {
            scenesToCompact.Add(scene);
        }
        obj.Transform.DetachFromParentOnDestroy();
    }

    private void CompactHolders()
    {
        for (var i = 0; i < parentsToCompact.Count; i++) parentsToCompact[i].DropDestroyedChildren();
        parentsToCompact.Clear();
        for (var i = 0; i < scenesToCompact.Count; i++) scenesToCompact[i].DropDestroyedRoots();
        scenesToCompact.Clear();
        if (deadPauseListeners > 0)
        {
            pauseListeners.RemoveAll(static b => b.IsDestroyed);
            deadPauseListeners = 0;
        }
    }

    private void MarkDestroyed(SceneObject root)
    {
        world.HierarchyEpoch++;
        using var walk = new HierarchyWalk(root.Transform);
        while (walk.Next(out var t))
        {
            var obj = t.SceneObject;
            obj.IsDestroyed = true;
            LiveObjectCount--;
            var components = obj.ComponentSpan;
            for (var i = 0; i < components.Length; i++)
            {
                var c = components[i];
                c.IsDestroyed = true;
                if (c is Behaviour b && b.HasHook(HookKind.ApplicationPause)) deadPauseListeners++;
            }
            walk.Enter(t);
        }
    }

    private static void CollectBehaviours(SceneObject root, List<Behaviour> into)
    {
        using var walk = new HierarchyWalk(root.Transform);
        while (walk.Next(out var t))
        {
            AddBehaviours(t.SceneObject, into);
            walk.Enter(t);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            world.Scheduler.Release(b);
            Disable(b);
            if (b.LifecycleState.IsCreated() && b.HasHook(HookKind.Destroyed)) b.CallHook(HookKind.Destroyed);
            if (b.HasHook(HookKind.ApplicationPause)) deadPauseListeners++;
        }
        c.IsDestroyed = true;
        c.SceneObject.RemoveComponentOnDestroy(c);
    }

    private List<Behaviour> RentScratch() => scratchPool.Count > 0 ? scratchPool.Pop() : [];

    private void ReturnScratch(List<Behaviour> list)
    {
        list.Clear();
        scratchPool.Push(list);
    }

    private sealed class BuildScope(Lifecycle owner) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            owner.EndBuild();
        }
    }
}
