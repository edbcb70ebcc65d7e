using Quorvale.Framework;

namespace Quorvale.Modules;

/// <summary>A per-scene manager that elements of type <typeparamref name="T"/> register with themselves (see <see cref="Registerable{ElementType, ManagerType}"/>).</summary>
public class AutoRegisterManager<T> : Manager where T : class
{
    /// <summary>The elements currently registered; no duplicates. Plain references: the manager owns none of them.</summary>
    protected readonly HashSet<T> registeredElements = new(ReferenceEqualityComparer.Instance);

    /// <summary>Adds the element; one already present changes nothing.</summary>
    public virtual void RegisterElement(T element) => registeredElements.Add(element);

    /// <summary>Removes the element; one that is absent changes nothing.</summary>
    public virtual void UnregisterElement(T element) => registeredElements.Remove(element);

    public int RegisteredCount => registeredElements.Count;

    public bool IsRegistered(T element) => registeredElements.Contains(element);
}
