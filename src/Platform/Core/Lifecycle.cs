namespace Quorvale.Platform;

/// <summary>
/// Drives the hooks of every behaviour of a world: creation (immediate or batched), enable and disable,
/// pending first-frame hooks, the per-frame hook lists, and destruction. The rules are written on
/// <see cref="Behaviour"/>.
/// </summary>
public sealed class Lifecycle
{
    // Cached: sorting with a method group makes a new delegate on every call.
    private static readonly Comparison<Behaviour> RankOrder = HookList.Compare;

    private readonly World world;
    private readonly HookList update = new(HookKind.Update);
    private readonly HookList lateUpdate = new(HookKind.LateUpdate);
    private readonly HookList fixedUpdate = new(HookKind.FixedUpdate);
    private readonly List<Behaviour> pauseListeners = [];
    private List<Behaviour> pendingStarts = [];
    private List<Behaviour> startWork = [];
    private readonly Stack<List<Behaviour>> buildBatches = new();
    private readonly List<EngineObject> pendingDestroys = [];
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
        batch.Sort(RankOrder);
        foreach (var b in batch)
        {
            if (!b.IsDestroyed && !b.IsCreated && b.SceneObject.ActiveInHierarchy) Create(b);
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
        b.IsCreated = true;
        if (b.HasHook(HookKind.ApplicationPause)) pauseListeners.Add(b);
        if (b.HasHook(HookKind.Create)) b.CallHook(HookKind.Create);
        if (!b.IsDestroyed && b.Enabled && b.SceneObject.ActiveInHierarchy) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        if (b.IsEnabledState) return;
        b.IsEnabledState = true;
        if (b.IsStarted) Register(b);
        else if (!b.IsPendingStart)
        {
            b.IsPendingStart = true;
            pendingStarts.Add(b);
        }
        if (b.HasHook(HookKind.Enabled)) b.CallHook(HookKind.Enabled);
    }

    private void Disable(Behaviour b)
    {
        if (!b.IsEnabledState) return;
        b.IsEnabledState = false;
        if (b.IsStarted) Unregister(b);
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
        if (!b.IsCreated || !b.SceneObject.ActiveInHierarchy) return;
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
        SetActiveRecursive(obj, nowActive, affected);
        if (nowActive)
        {
            // Components that have never been created are created in rank order, as in a build.
            affected.Sort(RankOrder);
            foreach (var b in affected)
            {
                if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) continue;
                if (!b.IsCreated) Create(b);
                else if (b.Enabled) Enable(b);
            }
        }
        else
        {
            foreach (var b in affected)
            {
                if (b.IsDestroyed) continue;
                world.Scheduler.StopRoutinesOf(b);
                if (b.IsCreated) Disable(b);
            }
        }
        ReturnScratch(affected);
    }

    private static void SetActiveRecursive(SceneObject obj, bool active, List<Behaviour> affected)
    {
        // A child that is inactive itself stays out of the hierarchy's change.
        if (active && !obj.ActiveSelf) return;
        if (obj.ActiveInHierarchy == active) return;
        obj.ActiveInHierarchy = active;
        // Index loops: a foreach over the read-only list views would allocate an enumerator per object.
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b) affected.Add(b);
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) SetActiveRecursive(children[i].SceneObject, active, affected);
    }

    /// <summary>Runs every pending first-frame hook in rank order, including ones that become pending meanwhile.</summary>
    internal void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            (pendingStarts, startWork) = (startWork, pendingStarts);
            startWork.Sort(RankOrder);
            foreach (var b in startWork)
            {
                b.IsPendingStart = false;
                if (b.IsDestroyed || b.IsStarted || !b.IsEnabledState) continue;
                b.IsStarted = true;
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
        foreach (var b in listeners)
        {
            if (b.IsActiveAndEnabled) b.CallApplicationPause(paused);
        }
        ReturnScratch(listeners);
    }

    internal void DestroyDeferred(EngineObject target)
    {
        if (!pendingDestroys.Contains(target)) pendingDestroys.Add(target);
    }

    /// <summary>End of frame: carries out the destructions requested during the frame, and those they request.</summary>
    internal void FlushDestroys()
    {
        for (var i = 0; i < pendingDestroys.Count; i++) DestroyNow(pendingDestroys[i]);
        pendingDestroys.Clear();
    }

    internal void DestroyNow(EngineObject target)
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
            if (!b.IsDestroyed && b.IsCreated && b.HasHook(HookKind.Destroyed)) b.CallHook(HookKind.Destroyed);
        }
        ReturnScratch(all);
        if (obj.IsDestroyed) return;   // a destruction hook destroyed it already

        var parent = obj.Transform.Parent;
        if (parent is not null) parent.RemoveChildOnDestroy(obj.Transform);
        else obj.Scene?.RemoveRoot(obj);
        obj.Transform.DetachFromParentOnDestroy();
        MarkDestroyed(obj);
    }

    private void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        LiveObjectCount--;
        foreach (var c in obj.Components)
        {
            c.IsDestroyed = true;
            if (c is Behaviour b) pauseListeners.Remove(b);
        }
        foreach (var child in obj.Transform.Children) MarkDestroyed(child.SceneObject);
    }

    private static void CollectBehaviours(SceneObject obj, List<Behaviour> into)
    {
        foreach (var c in obj.Components)
        {
            if (c is Behaviour b) into.Add(b);
        }
        foreach (var child in obj.Transform.Children) CollectBehaviours(child.SceneObject, into);
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            world.Scheduler.Release(b);
            Disable(b);
            if (b.IsPendingStart) pendingStarts.Remove(b);
            if (b.IsCreated && b.HasHook(HookKind.Destroyed)) b.CallHook(HookKind.Destroyed);
            pauseListeners.Remove(b);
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
