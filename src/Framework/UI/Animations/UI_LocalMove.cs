using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Tweening;
using Quorvale.Platform.UI;

namespace Quorvale.Framework;

/// <summary>Moves the element's anchored position to <see cref="moveVal"/>.</summary>
public class UI_LocalMove : UIAnimation
{
    public float TweenDuration = 1f;
    public Vector3 moveVal = new(0f, -1f, 0f);
    public EaseType TweenType = EaseType.easeOutSine;
    /// <summary>0 repeats without end, so the animation never completes unless a count is set.</summary>
    public int loopCount;
    public bool usePingPong;
    public float delay;
    public bool useCustomInitialPosition;
    public Vector2 initialPosition;

    private readonly Func<Vector3> getAnchored;
    private readonly Action<Vector3> setAnchored;

    public UI_LocalMove()
    {
        getAnchored = () => Rect?.AnchoredPosition3D ?? Transform.LocalPosition;
        setAnchored = value =>
        {
            if (Rect is { } rect) rect.AnchoredPosition3D = value;
            else Transform.LocalPosition = value;
        };
    }

    // Outside a UI hierarchy the local position stands in for the anchored position.
    private RectTransform? Rect => Transform as RectTransform;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (useCustomInitialPosition) return;
        initialPosition = Rect?.AnchoredPosition ?? new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
    }

    public override UIAnimation? PlayAnimation()
    {
        return Play(Tween.MoveAnchored(SceneObject, getAnchored, setAnchored, moveVal, TweenDuration), TweenType, loopCount, usePingPong, delay);
    }

    public override void ResetState() => setAnchored(new Vector3(initialPosition, 0f));
}
