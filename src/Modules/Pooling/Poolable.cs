using Quorvale.Platform;
using Quorvale.Platform.Events;

namespace Quorvale.Modules;

/// <summary>
/// Marks an object that a pool hands out and takes back instead of creating and destroying it. The
/// template and every pooled copy carry one. A copy knows the pool that made it and its template; each
/// hand-out raises <see cref="onInstantiated"/> then <see cref="onInstantiatedEvent"/> (the object is
/// already active and placed), each release <see cref="onReleased"/> then <see cref="onReleasedEvent"/>
/// (the object is already inactive), so that other components on the object restart or stop there.
/// <para>An object placed by hand has no pool: it reads as released and <see cref="Release"/> destroys it.</para>
/// </summary>
public partial class Poolable : Behaviour
{
    /// <summary>Calls set up in the scene data, run on every hand-out after <see cref="onInstantiated"/>.</summary>
    public SceneEvent onInstantiatedEvent = new();

    /// <summary>Calls set up in the scene data, run on every release after <see cref="onReleased"/>.</summary>
    public SceneEvent onReleasedEvent = new();

    /// <summary>Raised on every hand-out, once the object is active and placed.</summary>
    public event Action<Poolable>? onInstantiated;

    /// <summary>Raised on every release, once the object is inactive under the pool's anchor.</summary>
    public event Action<Poolable>? onReleased;

    // Run-time state: a copy starts released and without pool until a pool hands it out.
    private bool isReleased = true;
    private InternalTemplatePool? sourcePool;
    private Poolable? baseTemplate;

    /// <summary>The template this object was made from; none for an object placed by hand.</summary>
    public Poolable? BaseTemplate => baseTemplate;

    /// <summary>True while the object sits in its pool, and on an object never handed out.</summary>
    public bool IsReleased => isReleased;

    /// <summary>The pool that made this object; none for an object placed by hand.</summary>
    public InternalTemplatePool? SourcePool => sourcePool;

    /// <summary>Gives the object back to its pool, or destroys it when no pool made it.</summary>
    public void Release(bool worldPositionStays = true)
    {
        if (sourcePool is not null) sourcePool.Release(this, worldPositionStays);
        else Destroy(SceneObject);
    }

    /// <summary><see cref="Release"/> with the world pose kept, for binding to scene events.</summary>
    public void ReleaseNoReturn() => Release(true);

    private void Adopt(InternalTemplatePool pool, Poolable template)
    {
        sourcePool = pool;
        baseTemplate = template;
    }

    private void HandOut()
    {
        SceneObject.SetActive(true);
        isReleased = false;
        onInstantiated?.Invoke(this);
        onInstantiatedEvent.Invoke();
    }

    private void TakeBack()
    {
        SceneObject.SetActive(false);
        isReleased = true;
        onReleased?.Invoke(this);
        onReleasedEvent.Invoke();
    }
}
