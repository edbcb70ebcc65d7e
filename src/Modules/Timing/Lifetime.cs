using Quorvale.Platform;
using Quorvale.Platform.Tweening;

namespace Quorvale.Modules;

/// <summary>
/// Releases its object to its pool after <see cref="duration"/> seconds, or destroys it when it is not
/// pooled. The timer starts at creation and again, from zero, at every hand-out; a release stops it. It
/// runs whether or not the object is active.
/// </summary>
public class Lifetime : PooledTimerBehaviour
{
    /// <summary>Seconds before the object goes.</summary>
    public float duration = 10f;

    /// <summary>Counts real time, unaffected by slowing or pausing game time.</summary>
    public bool ignoreTimeScale;

    /// <summary>The running timer, or none.</summary>
    [NonSerialized] public TweenHandle releaseTimer;

    // Cached so that restarting the timer on every hand-out allocates nothing.
    private Action? timerEnded;

    protected override void StartTimers() => ResetTimer();

    protected override void CancelTimers() => CancelTimer();

    public void ResetTimer() => StartTimer(duration, ignoreTimeScale);

    /// <summary>Replaces the running timer with one of <paramref name="delay"/> seconds.</summary>
    public void StartTimer(float delay, bool useUnscaledTime)
    {
        CancelTimer();
        releaseTimer = World.GetSystem<TweenSystem>().Timer(SceneObject, delay, timerEnded ??= ReleaseStep).SetUnscaledTime(useUnscaledTime);
    }

    private void CancelTimer()
    {
        if (releaseTimer.IsNone) return;
        releaseTimer.Cancel();
        releaseTimer = TweenHandle.None;
    }

    private void ReleaseStep()
    {
        releaseTimer = TweenHandle.None;
        SendAway();
    }
}
