namespace Quorvale.Platform;

/// <summary>A part of a scene object. Plain components hold data; behaviour lives in <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? NotAttached();

    // Apart, so that the getter stays small enough to be inlined: the message's formatting would keep it a call.
    private SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    /// <summary>The component's name is its object's name.</summary>
    public override string Name
    {
        get => owner?.Name ?? GetType().Name;
        set { if (owner is not null) owner.Name = value; }
    }

    /// <summary>Creation order within the world; ties between equal ranks are broken by it.</summary>
    internal long Sequence { get; set; }

    internal bool IsAttached => owner is not null;

    internal void Attach(SceneObject obj) => owner = obj;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public override string ToString() => $"{Name} ({GetType().Name}){(IsDestroyed ? " (destroyed)" : "")}";
}
