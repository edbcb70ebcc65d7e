using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Tweening;

namespace Quorvale.Runner;

/// <summary>Spins its object about its local up axis, one turn per <see cref="duration"/> seconds, forever.</summary>
public class RollAnim : Behaviour
{
    /// <summary>Seconds per turn.</summary>
    public float duration = 1f;

    protected override void OnStart()
    {
        base.OnStart();
        // Each turn starts again from the beginning (a clamp loop); the library's default ease is kept.
        Tween.RotateAround(SceneObject, Vector3.UnitY, 360f, duration).SetLoopType(EaseType.clamp);
    }
}
