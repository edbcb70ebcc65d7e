using System.Numerics;
using Quorvale.Platform;

namespace Quorvale.Modules;

public partial class Poolable
{
    /// <summary>
    /// One scene's pool of template copies. Each template has its queue of released copies, oldest first:
    /// a hand-out reuses the copy released longest ago, or makes a new copy under <see cref="Anchor"/> when
    /// none is waiting. A released copy goes back under the anchor, inactive. Reuse creates and destroys
    /// nothing, so steady play through the pool allocates nothing.
    /// </summary>
    public sealed class InternalTemplatePool
    {
        private readonly Dictionary<Poolable, Queue<Poolable>> pools = new(ReferenceEqualityComparer.Instance);
        private SceneObject? anchor;

        /// <summary>The parent of every copy the pool makes and of every released copy.</summary>
        public SceneObject? Anchor
        {
            get => anchor;
            internal set => anchor = value;
        }

        /// <summary>How many released copies of <paramref name="template"/> wait for reuse.</summary>
        public int ReleasedCount(Poolable template) => pools.TryGetValue(template, out var queue) ? queue.Count : 0;

        /// <summary>The templates the pool knows, each with its queue.</summary>
        public int TemplateCount => pools.Count;

        public Poolable Instantiate(Poolable template, Vector3 position) => Instantiate(template, position, Quaternion.Identity);

        /// <summary>Hands out a copy of <paramref name="template"/> at a world pose: a released one when there is one, else a new one.</summary>
        public Poolable Instantiate(Poolable template, Vector3 position, Quaternion rotation)
        {
            Debug.Assert(template is not null);
            ArgumentNullException.ThrowIfNull(template);
            if (!pools.TryGetValue(template, out var queue))
            {
                queue = new Queue<Poolable>();
                pools.Add(template, queue);
            }
            while (queue.TryDequeue(out var reused))
            {
                // A released copy destroyed by other code meanwhile (its anchor's scene ending, say) is dropped.
                if (!reused.IsAlive()) continue;
                reused.Transform.SetPositionAndRotation(position, rotation);
                reused.HandOut();
                return reused;
            }
            var parent = anchor.IsAlive() ? anchor.Transform : null;
            var copy = EngineObject.Instantiate(template, position, rotation, parent);
            copy.Adopt(this, template);
            copy.HandOut();
            return copy;
        }

        /// <summary>
        /// Takes a copy back: under the anchor (keeping its world pose, or its local pose when
        /// <paramref name="worldPositionStays"/> is false), inactive, at the end of its template's queue.
        /// None and an already released copy are ignored; an object no pool made is destroyed.
        /// </summary>
        public void Release(Poolable? poolable, bool worldPositionStays = true)
        {
            if (poolable is null || poolable.IsDestroyed) return;
            if (poolable.baseTemplate is null)
            {
                Destroy(poolable.SceneObject);
                return;
            }
            Debug.Assert(pools.ContainsKey(poolable.baseTemplate));
            if (poolable.isReleased) return;
            if (anchor.IsAlive()) poolable.Transform.SetParent(anchor.Transform, worldPositionStays);
            poolable.TakeBack();
            if (!pools.TryGetValue(poolable.baseTemplate, out var queue))
            {
                // The queues were cleared while this copy was out: it starts a new one.
                queue = new Queue<Poolable>();
                pools.Add(poolable.baseTemplate, queue);
            }
            queue.Enqueue(poolable);
        }

        /// <summary>Forgets every queue. Released copies stay inactive under the anchor but are not reused.</summary>
        public void Clear() => pools.Clear();
    }
}
