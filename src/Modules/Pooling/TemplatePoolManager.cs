using System.Numerics;
using Quorvale.Framework;
using Quorvale.Platform;

namespace Quorvale.Modules;

/// <summary>
/// The scene's object pool. Its own scene object is the anchor of the pool: copies are made under it and
/// go back under it, inactive, when released. Each result is the pooled object viewed as the template's type.
/// </summary>
public partial class TemplatePoolManager : Manager
{
    /// <summary>The scene's pool, made with the manager and never replaced.</summary>
    [NonSerialized] public readonly Poolable.InternalTemplatePool pool = new();

    /// <summary>Copies made and parked at creation, so that play starts with warm pools.</summary>
    public Prewarm[] prewarm = [];

    /// <summary>How many copies of a template the pool makes ahead.</summary>
    public sealed class Prewarm
    {
        public Poolable? template;
        public int count;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        pool.Anchor = SceneObject;
        foreach (var entry in prewarm)
        {
            if (entry?.template is null || entry.count <= 0) continue;
            var copies = new Poolable[entry.count];
            for (var i = 0; i < copies.Length; i++) copies[i] = pool.Instantiate(entry.template, Transform.Position);
            foreach (var copy in copies) pool.Release(copy);
        }
    }

    // These hide the engine's static copy on purpose: through the manager, a copy comes from the pool.

    /// <summary>Hands out a copy at the world origin, unrotated.</summary>
    public new T Instantiate<T>(T template) where T : Poolable => Instantiate(template, Vector3.Zero, Quaternion.Identity);

    public T Instantiate<T>(T template, Vector3 position) where T : Poolable => Instantiate(template, position, Quaternion.Identity);

    public new T Instantiate<T>(T template, Vector3 position, Quaternion rotation) where T : Poolable =>
        (T)pool.Instantiate(template, position, rotation);

    public void Release<T>(T poolable) where T : Poolable => pool.Release(poolable, true);
}
