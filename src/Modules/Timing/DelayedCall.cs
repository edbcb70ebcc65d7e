using Quorvale.Platform;
using Quorvale.Platform.Events;
using Quorvale.Platform.Tweening;

namespace Quorvale.Modules;

/// <summary>
/// Runs <see cref="methodToExecute"/> <see cref="delay"/> seconds after the component is enabled, and then
/// every <see cref="delay"/> seconds when <see cref="looping"/>; disabling it cancels the timer started last.
/// </summary>
public class DelayedCall : Behaviour
{
    /// <summary>Seconds before each call.</summary>
    public float delay = 5f;

    /// <summary>Repeat every <see cref="delay"/> seconds.</summary>
    public bool looping = true;

    /// <summary>Also call once at once when enabled.</summary>
    public bool callOnceWithoutDelay;

    /// <summary>The calls to run, set up in the scene data.</summary>
    public SceneEvent methodToExecute = new();

    /// <summary>Unique id of the timer started last.</summary>
    [NonSerialized] public int tweenId;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        StartCall(callOnceWithoutDelay);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Cancel();
    }

    /// <summary>Starts a chain of calls (a second one when one already runs), after a call at once if asked.</summary>
    public void StartCall(bool callOnceWithoutDelay = false)
    {
        if (callOnceWithoutDelay) methodToExecute.Invoke();
        new Chain(this, delay, looping).Next();
    }

    /// <summary>Stops the timer started last; one that already ended is left alone.</summary>
    public void Cancel() => World.GetSystem<TweenSystem>().Cancel(tweenId);

    // A chain keeps the delay and repetition it started with, whatever the fields become later.
    private sealed class Chain(DelayedCall owner, float delay, bool looping)
    {
        private Action? fire;

        public void Next() =>
            owner.tweenId = owner.World.GetSystem<TweenSystem>().Timer(owner.SceneObject, delay, fire ??= Fire).Id;

        private void Fire()
        {
            owner.methodToExecute.Invoke();
            if (looping) Next();
        }
    }
}
