using Quorvale.Platform;
using Quorvale.Platform.Events;
using Quorvale.Platform.Tweening;

namespace Quorvale.Framework;

/// <summary>
/// Base of the screen animations. Playing starts tweens through the tweening library; the animation
/// remembers each one until it completes and reports its own completion when the last has completed.
/// Completion raises, in this order: <see cref="onCompleteCallback"/>, <see cref="onCompleteUIAnimParamCallback"/>
/// (with the animation) and the scene-configured <see cref="onComplete"/>. Callbacks stay attached after running.
/// </summary>
public abstract class UIAnimation : Behaviour
{
    /// <summary>Completion reaction set up in the scene data.</summary>
    public SceneEvent onComplete = new();

    /// <summary>Completion callbacks set by code.</summary>
    [NonSerialized] public Action? onCompleteCallback;

    /// <summary>Completion callbacks that want the animation; a group playing this animation replaces them with its own.</summary>
    [NonSerialized] public Action<UIAnimation>? onCompleteUIAnimParamCallback;

    /// <summary>The tweens started by this animation and not yet completed or cancelled.</summary>
    // With room for an animation's few tweens when made: the first play (a ranking marker's, in the middle of a
    // level) made the set's tables otherwise.
    [NonSerialized] public readonly HashSet<TweenHandle> tweens = new(TweenRoom);

    // Reused by cancellation so that it allocates nothing.
    private readonly List<TweenHandle> cancelSnapshot = new(TweenRoom);

    private const int TweenRoom = 4;

    // One completion step for all of this animation's tweens, made once: a step per tween that remembered its
    // tween was a new closure and delegate at every play (the score's bump plays at every gem).
    private readonly Action tweenCompleted;

    protected UIAnimation()
    {
        tweenCompleted = OnTweenCompleted;
    }

    public bool IsPlayingAnimation => tweens.Count > 0;

    /// <summary>Starts the tweens; returns this animation, or none when it declines to play.</summary>
    public abstract UIAnimation? PlayAnimation();

    /// <summary>For scene events, which cannot use a result.</summary>
    public void PlayAnimationNoReturn() => PlayAnimation();

    /// <summary>Restores the state the animation starts from.</summary>
    public virtual void ResetState() { }

    /// <summary>
    /// Stops every tween of this animation without their completion actions. When it was playing and
    /// <paramref name="callOnComplete"/> is true, raises the animation's completion; an idle animation raises nothing.
    /// </summary>
    public void CancelAnimation(bool callOnComplete = true)
    {
        if (!IsPlayingAnimation) return;
        cancelSnapshot.Clear();
        cancelSnapshot.AddRange(tweens);
        foreach (var tween in cancelSnapshot) Tween.Cancel(tween.Id);
        cancelSnapshot.Clear();
        tweens.Clear();
        if (callOnComplete) RaiseComplete();
    }

    /// <summary>Replaces every no-argument completion callback with <paramref name="callback"/> (none clears them).</summary>
    public UIAnimation SetOnComplete(Action? callback)
    {
        onCompleteCallback = callback;
        return this;
    }

    /// <summary>Replaces every one-argument completion callback with <paramref name="callback"/> (none clears them).</summary>
    public UIAnimation SetOnComplete(Action<UIAnimation>? callback)
    {
        onCompleteUIAnimParamCallback = callback;
        return this;
    }

    public UIAnimation AddOnComplete(Action callback)
    {
        onCompleteCallback += callback;
        return this;
    }

    public UIAnimation AddOnComplete(Action<UIAnimation> callback)
    {
        onCompleteUIAnimParamCallback += callback;
        return this;
    }

    /// <summary>Removes the last occurrence of <paramref name="callback"/>; an absent one is ignored.</summary>
    public UIAnimation RemoveOnComplete(Action callback)
    {
        onCompleteCallback -= callback;
        return this;
    }

    /// <summary>Removes the last occurrence of <paramref name="callback"/>; an absent one is ignored.</summary>
    public UIAnimation RemoveOnComplete(Action<UIAnimation> callback)
    {
        onCompleteUIAnimParamCallback -= callback;
        return this;
    }

    /// <summary>
    /// Tracks a tween this animation started. The tracking step is appended to the tween's completion action,
    /// so a subclass that gives the tween its own completion action sets it before calling this.
    /// A handle that is none or already ended (a movement the library refused) is not tracked: it would
    /// never complete and would hold the animation playing for ever.
    /// </summary>
    public void AddTween(TweenHandle tween)
    {
        if (!tween.IsActive) return;
        tween.AddOnComplete(tweenCompleted);
        tweens.Add(tween);
    }

    /// <summary>
    /// The set-up the animations share: gives <paramref name="tween"/> its ease, its passes (there and back
    /// when <paramref name="pingPong"/>) and its delay, tracks it (see <see cref="AddTween"/>), and returns
    /// this animation for <see cref="PlayAnimation"/> to return.
    /// </summary>
    protected UIAnimation Play(TweenHandle tween, EaseType ease, int loops, bool pingPong = false, float delay = 0f)
    {
        tween.SetDelay(delay).SetEase(ease).SetRepeat(loops);
        if (pingPong) tween.SetPingPong(loops);
        AddTween(tween);
        return this;
    }

    private void OnTweenCompleted()
    {
        // The tween that completed is no longer active when its step runs: it leaves the set with any other
        // that ended meanwhile. A tween cancelled by CancelAnimation never gets here; when none left the set,
        // the one that completed was no longer tracked, and there is nothing to report.
        if (tweens.RemoveWhere(static t => !t.IsActive) == 0) return;
        if (tweens.Count > 0) return;
        RaiseComplete();
    }

    private void RaiseComplete()
    {
        onCompleteCallback?.Invoke();
        onCompleteUIAnimParamCallback?.Invoke(this);
        onComplete.Invoke();
    }
}
