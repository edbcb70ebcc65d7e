using Quorvale.Platform;

namespace Quorvale.Modules;

/// <summary>
/// Base of the components that send their object away when a timer ends (<see cref="Lifetime"/>,
/// <see cref="ParticleSystemAutoDestroy"/>): it finds the <see cref="Poolable"/> on the same object at
/// creation, restarts the timers at each hand-out and stops them at each release, and gives the object
/// back to its pool, or destroys it when it is not pooled.
/// </summary>
public abstract class PooledTimerBehaviour : Behaviour
{
    /// <summary>The <see cref="Poolable"/> on the same object, found at creation; none when it is not pooled.</summary>
    [NonSerialized] public Poolable? boundPoolable;

    // Cached so that every hand-out and release allocates nothing.
    private Action<Poolable>? handedOut;
    private Action<Poolable>? released;

    protected override void OnCreate()
    {
        base.OnCreate();
        boundPoolable = GetComponent<Poolable>();
        if (boundPoolable is not null)
        {
            boundPoolable.onInstantiated += handedOut ??= _ => StartTimers();
            boundPoolable.onReleased += released ??= _ => CancelTimers();
        }
        StartTimers();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        CancelTimers();
    }

    /// <summary>Starts the timers afresh (cancelling any still running).</summary>
    protected abstract void StartTimers();

    protected abstract void CancelTimers();

    /// <summary>The end of the time: back to the pool, or destroyed when the object is not pooled.</summary>
    protected void SendAway()
    {
        if (boundPoolable is not null) boundPoolable.Release(true);
        else Destroy(SceneObject);
    }
}
