using System.Collections;

namespace Quorvale.Platform;

/// <summary>
/// The components of a scene object in order, the transform first: a view of the object's own array,
/// read live (a component added or destroyed since shows at once), that allocates nothing to read or walk.
/// </summary>
public readonly struct ComponentList : IReadOnlyList<Component>
{
    private readonly SceneObject owner;

    internal ComponentList(SceneObject owner) => this.owner = owner;

    public int Count => owner.ComponentCount;

    public Component this[int index] => owner.ComponentAt(index);

    public Enumerator GetEnumerator() => new(owner);

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator(SceneObject owner) : IEnumerator<Component>
    {
        private int index = -1;

        public readonly Component Current => owner.ComponentAt(index);

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++index < owner.ComponentCount;

        public void Reset() => index = -1;

        public readonly void Dispose() { }
    }
}
