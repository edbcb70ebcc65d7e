using Quorvale.Platform;
using Quorvale.Platform.Tweening;
using Quorvale.Platform.UI;

namespace Quorvale.Framework;

/// <summary>Places the object on <see cref="rectFrom"/> and moves it to <see cref="rectTo"/> (world positions).</summary>
public class UI_MoveFromTo : UIAnimation
{
    public RectTransform? rectFrom;
    public RectTransform? rectTo;
    public float tweenDuration = 0.5f;
    public EaseType tweenType = EaseType.spring;
    /// <summary>0 repeats without end, so the animation never completes unless a count is set.</summary>
    public int loopCount;
    public float delay;

    public override UIAnimation? PlayAnimation()
    {
        if (rectFrom.IsAlive()) Transform.Position = rectFrom.Position;
        if (!rectTo.IsAlive())
        {
            // Declines, so that a group does not wait on an animation that started nothing.
            Debug.LogWarning($"UI_MoveFromTo on '{Name}' has no rectTo; it does not move.", this);
            return null;
        }
        return Play(Tween.MoveTo(SceneObject, rectTo.SceneObject, tweenDuration), tweenType, loopCount, delay: delay);
    }

    public override void ResetState()
    {
        if (rectFrom.IsAlive()) Transform.Position = rectFrom.Position;
    }
}
