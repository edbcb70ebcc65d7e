using Quorvale.Platform;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.Tweening;

namespace Quorvale.Modules;

/// <summary>
/// Releases its object to its pool (or destroys it when it is not pooled) once its particle effects are
/// over: one timer per particle system, of the system's main duration (on real time when the system runs
/// on real time); the object goes when the last timer ends. The timers start at creation and again at
/// every hand-out, and stop at a release. The particle systems play by themselves on activation.
/// </summary>
public class ParticleSystemAutoDestroy : PooledTimerBehaviour
{
    /// <summary>The particle systems on the object and its active descendants, gathered at creation.</summary>
    [NonSerialized] public ParticleSystem[] particleSystems = [];

    // One slot per particle system, made at creation and reused by every hand-out.
    private readonly List<TimerSlot> releaseTimers = [];
    private TimerSlot[] slots = [];

    /// <summary>Timers still running.</summary>
    public int RunningTimers => releaseTimers.Count;

    protected override void OnCreate()
    {
        // The systems are gathered before the base starts the timers.
        particleSystems = GetComponentsInChildren<ParticleSystem>();
        Debug.Assert(particleSystems.Length > 0, $"ParticleSystemAutoDestroy on '{Name}' found no active particle system.", this);
        slots = new TimerSlot[particleSystems.Length];
        for (var i = 0; i < slots.Length; i++) slots[i] = new TimerSlot(this);
        base.OnCreate();
    }

    protected override void StartTimers()
    {
        CancelTimers();
        var tweens = World.GetSystem<TweenSystem>();
        for (var i = 0; i < particleSystems.Length; i++)
        {
            var main = particleSystems[i].main;
            var slot = slots[i];
            slot.Handle = tweens.Timer(SceneObject, main.duration, TimerSlot.Ended, slot).SetUnscaledTime(main.useUnscaledTime);
            releaseTimers.Add(slot);
        }
    }

    protected override void CancelTimers()
    {
        for (var i = 0; i < releaseTimers.Count; i++)
        {
            releaseTimers[i].Handle.Cancel();
            releaseTimers[i].Handle = TweenHandle.None;
        }
        releaseTimers.Clear();
    }

    private void ReleaseStep(TimerSlot ended)
    {
        ended.Handle = TweenHandle.None;
        releaseTimers.Remove(ended);
        if (releaseTimers.Count > 0) return;
        SendAway();
    }

    private sealed class TimerSlot(ParticleSystemAutoDestroy owner)
    {
        public static readonly Action<object?> Ended = static state => ((TimerSlot)state!).End();

        public TweenHandle Handle;

        private void End() => owner.ReleaseStep(this);
    }
}
