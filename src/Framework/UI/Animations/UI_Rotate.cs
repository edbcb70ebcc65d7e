/*
 * Tweens the object's world rotation through the shared Play helper, with a starting rotation
 * taken at creation for ResetState.
 */
using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Tweening;

namespace Quorvale.Framework;

/// <summary>Turns the object's world Euler angles to <see cref="rotationVal"/> (degrees); it has no delay.</summary>
public class UI_Rotate : UIAnimation
{
    public float tweenDuration = 1f;
    public Vector3 rotationVal = new(0f, 1f, 0f);
    public EaseType tweenType = EaseType.spring;
    public int loopCount = 1;
    public bool usePingPong;
    public bool useCustomInitialRotation;
    public Vector3 initialRotation;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!useCustomInitialRotation) initialRotation = Transform.EulerAnglesWorld;
    }

    public override UIAnimation? PlayAnimation()
    {
        return Play(Tween.Rotate(SceneObject, rotationVal, tweenDuration), tweenType, loopCount, usePingPong);
    }

    /// <summary>
    /// Writes the world rotation, matching the world angles read in OnCreate, so a custom
    /// initialRotation is in world degrees too: (0, 0, 90) holds whatever the parent's turn.
    /// </summary>
    public override void ResetState() => Transform.Rotation = EulerAngles.ToQuaternion(initialRotation);
}
