/*
 * Tweens the object's local scale to one uniform size, and keeps the scale it had at creation for
 * ResetState.
 */
using System.Numerics;
using Quorvale.Platform.Tweening;

namespace Quorvale.Framework;

/// <summary>Scales the element to (<see cref="scaleVal"/>, <see cref="scaleVal"/>, <see cref="scaleVal"/>), an absolute target.</summary>
public class UI_Scale : UIAnimation
{
    public float tweenDuration = 1f;
    public float scaleVal = 1.2f;
    public EaseType tweenType = EaseType.spring;
    public bool usePingPong;
    public int loopCount = 1;
    public float delay;
    public bool useCustomInitialScale;
    public Vector3 initialScale = Vector3.One;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!useCustomInitialScale) initialScale = Transform.LocalScale;
    }

    public override UIAnimation? PlayAnimation()
    {
        // The target replaces the current scale instead of multiplying it: with 1.2, an object at
        // (2, 1, 1) shrinks on X and grows on Y and Z.
        return Play(Tween.Scale(SceneObject, new Vector3(scaleVal), tweenDuration), tweenType, loopCount, usePingPong, delay);
    }

    public override void ResetState() => Transform.LocalScale = initialScale;
}
