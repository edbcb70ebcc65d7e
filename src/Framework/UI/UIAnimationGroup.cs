using Quorvale.Platform;
using Quorvale.Platform.Events;

namespace Quorvale.Framework;

/// <summary>
/// Plays a list of animations together and completes once every member it started has completed.
/// Completion raises <see cref="onCompleteCallback"/>, then <see cref="onCompleteUIAnimParamCallback"/>
/// (with the group), then the scene-configured <see cref="onComplete"/>.
/// </summary>
public sealed class UIAnimationGroup : Behaviour
{
    /// <summary>The members, set in the scene data.</summary>
    public UIAnimation?[] animations = [];

    /// <summary>Completion reaction set up in the scene data.</summary>
    public SceneEvent onComplete = new();

    /// <summary>Raised after every reset of the group.</summary>
    public SceneEvent onResetState = new();

    [NonSerialized] public Action? onCompleteCallback;

    [NonSerialized] public Action<UIAnimationGroup>? onCompleteUIAnimParamCallback;

    /// <summary>Members started by a play and not yet completed.</summary>
    [NonSerialized] public readonly HashSet<UIAnimation> playingAnimations = new(ReferenceEqualityComparer.Instance);

    private readonly Action<UIAnimation> memberCompleted;
    private readonly List<UIAnimation> cancelSnapshot = [];
    private bool cancelling;

    public UIAnimationGroup()
    {
        memberCompleted = OnAnimationCompleted;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        // Room for every member now: the first play (a ranking marker's, in the middle of a level) made it otherwise.
        playingAnimations.EnsureCapacity(animations.Length);
        cancelSnapshot.EnsureCapacity(animations.Length);
    }

    public bool IsPlayingAnimation => playingAnimations.Count > 0;

    /// <summary>
    /// Plays every member in array order. A member that plays gets the group's handler as its only
    /// one-argument completion callback (whatever was there is dropped) and is tracked; one that declines is not.
    /// </summary>
    public UIAnimationGroup PlayAnimation()
    {
        foreach (var animation in animations)
        {
            if (!animation.IsAlive()) continue;
            var played = animation.PlayAnimation();
            if (played is null) continue;
            played.SetOnComplete(memberCompleted);
            playingAnimations.Add(played);
        }
        return this;
    }

    public void PlayAnimationNoReturn() => PlayAnimation();

    /// <summary>
    /// Cancels every member still playing. With <paramref name="callOnComplete"/>, each member raises its
    /// completion and the group raises its own once, at the end; an idle group raises nothing.
    /// </summary>
    public void CancelAnimation(bool callOnComplete = true)
    {
        if (!IsPlayingAnimation) return;
        cancelSnapshot.Clear();
        cancelSnapshot.AddRange(playingAnimations);
        // The members' completions reach OnAnimationCompleted; the group's own completion waits for the end.
        cancelling = true;
        try
        {
            foreach (var animation in cancelSnapshot)
            {
                if (animation.IsAlive()) animation.CancelAnimation(callOnComplete);
            }
        }
        finally
        {
            cancelling = false;
            cancelSnapshot.Clear();
        }
        playingAnimations.Clear();
        if (callOnComplete) RaiseComplete();
    }

    /// <summary>Resets every member in array order, playing or not, then raises <see cref="onResetState"/>. Tweens go on.</summary>
    public void ResetState()
    {
        foreach (var animation in animations)
        {
            if (animation.IsAlive()) animation.ResetState();
        }
        onResetState.Invoke();
    }

    public UIAnimationGroup SetOnComplete(Action? callback)
    {
        onCompleteCallback = callback;
        return this;
    }

    public UIAnimationGroup SetOnComplete(Action<UIAnimationGroup>? callback)
    {
        onCompleteUIAnimParamCallback = callback;
        return this;
    }

    public UIAnimationGroup AddOnComplete(Action callback)
    {
        onCompleteCallback += callback;
        return this;
    }

    public UIAnimationGroup AddOnComplete(Action<UIAnimationGroup> callback)
    {
        onCompleteUIAnimParamCallback += callback;
        return this;
    }

    /// <summary>Removes the last occurrence of <paramref name="callback"/>; an absent one is ignored.</summary>
    public UIAnimationGroup RemoveOnComplete(Action callback)
    {
        onCompleteCallback -= callback;
        return this;
    }

    /// <summary>Removes the last occurrence of <paramref name="callback"/>; an absent one is ignored.</summary>
    public UIAnimationGroup RemoveOnComplete(Action<UIAnimationGroup> callback)
    {
        onCompleteUIAnimParamCallback -= callback;
        return this;
    }

    private void OnAnimationCompleted(UIAnimation animation)
    {
        // A member that completes outside a play of the group (played on its own later, with the group's
        // handler still attached) was not tracked and must not complete the group.
        if (!playingAnimations.Remove(animation)) return;
        if (playingAnimations.Count == 0 && !cancelling) RaiseComplete();
    }

    private void RaiseComplete()
    {
        onCompleteCallback?.Invoke();
        onCompleteUIAnimParamCallback?.Invoke(this);
        onComplete.Invoke();
    }
}
