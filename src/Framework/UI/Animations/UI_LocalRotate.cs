using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Tweening;

namespace Quorvale.Framework;

/// <summary>Turns the object's local Euler angles to <see cref="rotationVal"/> (degrees).</summary>
public class UI_LocalRotate : UIAnimation
{
    public float TweenDuration = 1f;
    public Vector3 rotationVal = new(0f, -1f, 0f);
    public EaseType TweenType = EaseType.spring;
    /// <summary>0 repeats without end, so the animation never completes unless a count is set.</summary>
    public int loopCount;
    public bool usePingPong;
    public float delay;
    public bool useCustomInitialRotation;
    public Vector3 initialRotation;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!useCustomInitialRotation) initialRotation = Transform.EulerAnglesWorld;
    }

    public override UIAnimation? PlayAnimation()
    {
        return Play(Tween.RotateLocal(SceneObject, rotationVal, TweenDuration), TweenType, loopCount, usePingPong, delay);
    }

    public override void ResetState() => Transform.Rotation = EulerAngles.ToQuaternion(initialRotation);
}
