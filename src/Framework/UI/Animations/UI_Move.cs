/*
 * Tweens the object's world position out and back through the shared Play helper, and keeps a
 * starting point for ResetState.
 */
using System.Numerics;
using Quorvale.Platform.Tweening;

namespace Quorvale.Framework;

/// <summary>Moves the object's world position to <see cref="moveVal"/> and back, <see cref="loopCount"/> times.</summary>
public class UI_Move : UIAnimation
{
    public float tweenDuration = 1f;
    public Vector3 moveVal = new(0f, -1f, 0f);
    public EaseType tweenType = EaseType.spring;
    public int loopCount = 1;
    public float delay;
    public bool useCustomInitialPosition;
    public Vector2 initialPosition;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!useCustomInitialPosition) initialPosition = new Vector2(Transform.Position.X, Transform.Position.Y);
    }

    public override UIAnimation? PlayAnimation()
    {
        // The target is an absolute point, not an offset: from (3, 4, 0) the default heads for (0,
        // -1, 0).
        return Play(Tween.Move(SceneObject, moveVal, tweenDuration), tweenType, loopCount, pingPong: true, delay);
    }

    /// <summary>
    /// initialPosition holds only X and Y, so Z is written as 0.
    /// </summary>
    public override void ResetState() => Transform.Position = new Vector3(initialPosition, 0f);
}
