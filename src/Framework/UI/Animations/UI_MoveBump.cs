using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Tweening;
using Quorvale.Platform.UI;

namespace Quorvale.Framework;

/// <summary>
/// A bump in three steps, each started by the completion of the one before: <see cref="rect1"/> moves to
/// <see cref="toDestination"/>, <see cref="rect2"/> moves locally to <see cref="moveVal"/>, then
/// <see cref="rect1"/>'s image flashes from red to <see cref="toColor"/>. Each step is tracked before the
/// finished one is let go, so the animation completes once, at the end of the colour step.
/// </summary>
public class UI_MoveBump : UIAnimation
{
    private static readonly Color FlashStart = new(1f, 0f, 0f, 1f);

    public RectTransform? rect1;
    public RectTransform? rect2;
    public RectTransform? toDestination;
    public Color toColor = new(0f, 0f, 1f, 1f);
    public float tweenDuration = 0.5f;
    public Vector3 moveVal = new(0f, -1f, 0f);
    public EaseType tweenType = EaseType.spring;
    /// <summary>0 repeats the first step without end, so the later steps never start.</summary>
    public int loopCount;
    public float delay;
    public bool useCustomInitialPosition;
    public Vector2 initialPosition;
    public RectTransform? rectFromOrigin;

    private readonly Action startSecondStep;
    private readonly Action startThirdStep;
    private readonly Action<Color> applyColor;

    public UI_MoveBump()
    {
        startSecondStep = SecondStep;
        startThirdStep = ThirdStep;
        applyColor = ApplyColor;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!useCustomInitialPosition && rectFromOrigin.IsAlive())
            initialPosition = new Vector2(rectFromOrigin.Position.X, rectFromOrigin.Position.Y);
    }

    public override UIAnimation? PlayAnimation()
    {
        if (!rect1.IsAlive() || !toDestination.IsAlive())
        {
            // Declines, so that a group does not wait on an animation that started nothing.
            Debug.LogWarning($"UI_MoveBump on '{Name}' needs rect1 and toDestination; it does not move.", this);
            return null;
        }
        // The completion action is set before tracking, which appends to it.
        return Play(Tween.MoveTo(rect1.SceneObject, toDestination.SceneObject, tweenDuration).SetOnComplete(startSecondStep), tweenType, loopCount, delay: delay);
    }

    public override void ResetState()
    {
        if (!rectFromOrigin.IsAlive()) return;
        var origin = rectFromOrigin.Position;
        if (rect1.IsAlive()) rect1.Position = origin;
        Transform.Position = origin;
    }

    private void SecondStep()
    {
        if (!rect2.IsAlive())
        {
            ThirdStep();
            return;
        }
        Play(Tween.MoveLocal(rect2.SceneObject, moveVal, tweenDuration).SetOnComplete(startThirdStep), tweenType, loopCount, delay: delay);
    }

    private void ThirdStep()
    {
        Play(Tween.Value(SceneObject, FlashStart, toColor, tweenDuration, applyColor), tweenType, loopCount);
    }

    private void ApplyColor(Color color)
    {
        var image = rect1.IsAlive() ? rect1.SceneObject.GetComponent<Image>() : null;
        Debug.Assert(image is not null);
        if (image is not null) image.color = color;
    }
}
