using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Tweening;

namespace Quorvale.Desktop.Demo;

/// <summary>Turns its object about a local axis without end, by a repeating linear tween (the demo's moving object).</summary>
public sealed class TurnForever : Behaviour
{
    public Vector3 axis = Vector3.UnitY;

    /// <summary>Seconds per full turn.</summary>
    public float secondsPerTurn = 6f;

    private TweenHandle turn;

    protected override void OnStart() =>
        turn = Tween.RotateAround(SceneObject, axis, 360f, Math.Max(0.01f, secondsPerTurn)).SetEase(EaseType.linear).SetRepeat(0);

    protected override void OnDestroyed() => turn.Cancel();
}
