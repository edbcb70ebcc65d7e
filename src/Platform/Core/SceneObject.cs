namespace Quorvale.Platform;

/// <summary>
/// A named object in a scene's hierarchy: a layer, an active flag, a <see cref="Transform"/> (always the
/// first component) and further components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    // The transform and then the other components, in the order they were added; the slots after count are empty.
    private Component[] components;
    private int componentCount;
    private bool activeSelf = true;
    private int layer;

    /// <summary>Creates an active object in the current world: a root of the active scene, or a child of <paramref name="parent"/>.</summary>
    public SceneObject(string name = "SceneObject", Transform? parent = null)
        : this(World.Current, name, parent, null, new Transform(), DefaultComponentRoom)
    {
    }

    // Room for the transform and one more: most objects made in code get one or two components.
    private const int DefaultComponentRoom = 2;

    private SceneObject(World world, string name, Transform? parent, Scene? scene, Transform transform, int componentRoom, bool template = false)
    {
        World = world;
        Name = name;
        Transform = transform;
        transform.Attach(this);
        transform.Sequence = world.Lifecycle.NextSequence();
        components = new Component[Math.Max(1, componentRoom)];
        components[componentCount++] = transform;
        if (parent is not null)
        {
            IsTemplate = parent.SceneObject.IsTemplate;
            ActiveInHierarchy = parent.SceneObject.ActiveInHierarchy;
            Scene = parent.SceneObject.Scene;
            transform.SetParentOnCreate(parent);
        }
        else if (template)
        {
            // A template sits in no scene and is never active: its behaviours are never created.
            IsTemplate = true;
            ActiveInHierarchy = false;
        }
        else
        {
            ActiveInHierarchy = true;
            Scene = scene ?? world.ActiveScene;
            Scene.AddRoot(this);
        }
        if (!IsTemplate) world.Lifecycle.OnObjectCreated(this);
    }

    /// <summary>Creates an object whose transform is of a special kind (a UI rect transform, say).</summary>
    public static SceneObject CreateWith<TTransform>(string name, Transform? parent = null) where TTransform : Transform, new() =>
        new(World.Current, name, parent, null, new TTransform(), DefaultComponentRoom);

    // The builders and the copier know how many components an object will have (the transform counted) and make room for them once.

    /// <summary>Creates a root object directly in <paramref name="scene"/>, for the scene builder.</summary>
    internal static SceneObject CreateInScene(World world, string name, Scene scene, Transform transform, int componentCount) =>
        new(world, name, null, scene, transform, componentCount);

    internal static SceneObject CreateChild(World world, string name, Transform parent, Transform transform, int componentCount) =>
        new(world, name, parent, null, transform, componentCount);

    /// <summary>Creates the root of a template: outside every scene, never active, only ever copied.</summary>
    internal static SceneObject CreateTemplateRoot(World world, string name, Transform transform, int componentCount) =>
        new(world, name, null, null, transform, componentCount, template: true);

    /// <summary>
    /// True for the objects of a loaded template (see <c>EngineObject.Instantiate</c>): they belong to no
    /// scene, their behaviours receive no hooks, and they cannot be destroyed or re-parented.
    /// </summary>
    public bool IsTemplate { get; }

    public World World { get; }

    public override string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to (that of its root).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Physics and rendering layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            if (layer == value) return;
            layer = value;
            Transform.Watcher?.ObjectChanged(this);
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get => activeInHierarchy;
        internal set
        {
            if (activeInHierarchy == value) return;
            activeInHierarchy = value;
            World.HierarchyEpoch++;
        }
    }

    private bool activeInHierarchy;

    /// <summary>The components in order, the transform first.</summary>
    public ComponentList Components => new(this);

    internal int ComponentCount => componentCount;

    /// <summary>The components as they are now, for the engine's walks that call no hooks while they read (an added component does not join a span read before).</summary>
    internal ReadOnlySpan<Component> ComponentSpan => components.AsSpan(0, componentCount);

    internal Component ComponentAt(int index)
    {
        if ((uint)index >= (uint)componentCount) throw new ArgumentOutOfRangeException(nameof(index));
        return components[index];
    }

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        World.Lifecycle.RefreshActivation(this);
    }

    /// <summary>Marks this object, with its whole hierarchy, to survive scene loads. A child marks its root.</summary>
    public void SurviveSceneLoads() => World.SurviveSceneLoads(this);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("A scene object has exactly one transform.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed '{Name}'.");
        component.Attach(this);
        if (componentCount == components.Length) Array.Resize(ref components, componentCount * 2);
        components[componentCount++] = component;
        componentHooksKnown = false;
        World.ComponentEpoch++;
        World.HierarchyEpoch++;
        World.Lifecycle.OnComponentAdded(component);
        return component;
    }

    private HookMask componentHooks;
    private bool componentHooksKnown;

    /// <summary>The hooks that any behaviour on this object overrides, enabled or not: nobody here listens to one outside it.</summary>
    internal HookMask ComponentHooks
    {
        get
        {
            if (componentHooksKnown) return componentHooks;
            var hooks = HookMask.None;
            for (var i = 0; i < componentCount; i++)
            {
                if (components[i] is Behaviour b) hooks |= b.Hooks;
            }
            componentHooks = hooks;
            componentHooksKnown = true;
            return hooks;
        }
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < componentCount; i++)
        {
            if (components[i] is T t) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < componentCount; i++)
        {
            if (type.IsInstanceOfType(components[i])) return components[i];
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>Appends this object's components of type <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < componentCount; i++)
        {
            if (components[i] is T t) results.Add(t);
        }
    }

    /// <summary>The first match on this object or its descendants, depth first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        using var walk = new HierarchyWalk(Transform);
        while (walk.Next(out var t))
        {
            var obj = t.SceneObject;
            if (!includeInactive && !obj.ActiveInHierarchy) continue;
            var found = obj.GetComponent<T>();
            if (found is not null) return found;
            walk.Enter(t);
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>Appends matches on this object and its descendants in hierarchy order (parent before children, siblings in order).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        using var walk = new HierarchyWalk(Transform);
        while (walk.Next(out var t))
        {
            var obj = t.SceneObject;
            if (!includeInactive && !obj.ActiveInHierarchy) continue;
            obj.GetComponents(results);
            walk.Enter(t);
        }
    }

    /// <summary>The first match on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal void RemoveComponentOnDestroy(Component component)
    {
        var index = Array.IndexOf(components, component, 0, componentCount);
        if (index >= 0)
        {
            componentCount--;
            Array.Copy(components, index + 1, components, index, componentCount - index);
            components[componentCount] = null!;
        }
        componentHooksKnown = false;
        World.ComponentEpoch++;
        World.HierarchyEpoch++;
    }

    internal void SetActiveSelfOnBuild(bool value) => activeSelf = value;

    internal void OnParentChanged()
    {
        var root = Transform.Root.SceneObject;
        SetSceneOfHierarchy(root.Scene);
        World.Lifecycle.RefreshActivation(this);
        World.FindSystem<Physics.PhysicsSystem>()?.HierarchyChanged();
    }

    /// <summary>Puts this object and everything below it into <paramref name="scene"/>.</summary>
    internal void SetSceneOfHierarchy(Scene? scene)
    {
        using var walk = new HierarchyWalk(Transform);
        while (walk.Next(out var t))
        {
            t.SceneObject.Scene = scene;
            walk.Enter(t);
        }
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
