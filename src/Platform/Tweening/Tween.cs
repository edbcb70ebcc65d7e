using System.Numerics;
using Quorvale.Platform.UI;

namespace Quorvale.Platform.Tweening;

/// <summary>
/// Starts and controls tweens in the current world (its <see cref="TweenSystem"/>). Every start returns a
/// handle for the settings; apply them before the next frame. A tween whose object is destroyed stops
/// without running its completion action.
/// </summary>
public static class Tween
{
    public static TweenSystem System => World.Current.GetSystem<TweenSystem>();

    private static TweenSystem? SystemOrNull => World.CurrentOrNull?.FindSystem<TweenSystem>();

    /// <summary>Moves the world position to <paramref name="to"/>.</summary>
    public static TweenHandle Move(SceneObject target, Vector3 to, float duration) => System.Move(target, to, duration);

    /// <summary>Moves the local position to <paramref name="to"/>.</summary>
    public static TweenHandle MoveLocal(SceneObject target, Vector3 to, float duration) => System.MoveLocal(target, to, duration);

    /// <summary>Moves the world position to another object's (followed while it moves).</summary>
    public static TweenHandle MoveTo(SceneObject target, SceneObject destination, float duration) => System.MoveTo(target, destination, duration);

    /// <summary>Moves the local height alone.</summary>
    public static TweenHandle MoveLocalY(SceneObject target, float to, float duration) => System.MoveLocalY(target, to, duration);

    /// <summary>Moves along a smooth curve through world points (at least four; fewer log an error and return <see cref="TweenHandle.None"/>).</summary>
    public static TweenHandle MoveSpline(SceneObject target, ReadOnlySpan<Vector3> points, float duration) => System.MoveSpline(target, points, duration);

    public static TweenHandle MoveSplineLocal(SceneObject target, ReadOnlySpan<Vector3> points, float duration) => System.MoveSplineLocal(target, points, duration);

    /// <summary>Moves a UI element's anchored position (x, y, and the local depth as z).</summary>
    public static TweenHandle MoveAnchored(RectTransform element, Vector3 to, float duration) => System.MoveAnchored(element, to, duration);

    /// <summary>Moves a UI element's anchored position, read and written through the two delegates.</summary>
    public static TweenHandle MoveAnchored(SceneObject element, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) =>
        System.MoveAnchored(element, get, set, to, duration);

    /// <summary>As the 3D form, for a 2D anchored position (z stays 0).</summary>
    public static TweenHandle MoveAnchored(SceneObject element, Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        return System.MoveAnchored(element, () => new Vector3(get(), 0), v => set(new Vector2(v.X, v.Y)), new Vector3(to, 0), duration);
    }

    /// <summary>Turns the world Euler angles (degrees) to <paramref name="toEuler"/>.</summary>
    public static TweenHandle Rotate(SceneObject target, Vector3 toEuler, float duration) => System.Rotate(target, toEuler, duration);

    /// <summary>Turns the local Euler angles (degrees) to <paramref name="toEuler"/>.</summary>
    public static TweenHandle RotateLocal(SceneObject target, Vector3 toEuler, float duration) => System.RotateLocal(target, toEuler, duration);

    /// <summary>Turns by <paramref name="degrees"/> about an axis of the object's own frame.</summary>
    public static TweenHandle RotateAround(SceneObject target, Vector3 axis, float degrees, float duration) =>
        System.RotateAround(target, axis, degrees, duration);

    /// <summary>Tweens the local scale to <paramref name="to"/>.</summary>
    public static TweenHandle Scale(SceneObject target, Vector3 to, float duration) => System.Scale(target, to, duration);

    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/>, passing each step's value to <paramref name="onUpdate"/>.</summary>
    public static TweenHandle Value(SceneObject? owner, float from, float to, float duration, Action<float> onUpdate) =>
        System.Value(owner, from, to, duration, onUpdate);

    /// <summary>Runs a colour, all four channels together.</summary>
    public static TweenHandle Value(SceneObject? owner, Color from, Color to, float duration, Action<Color> onUpdate) =>
        System.Value(owner, from, to, duration, onUpdate);

    public static TweenHandle Value(SceneObject? owner, Vector3 from, Vector3 to, float duration, Action<Vector3> onUpdate) =>
        System.Value(owner, from, to, duration, onUpdate);

    /// <summary>Calls <paramref name="onComplete"/> after <paramref name="seconds"/>; the call is the timer's completion action.</summary>
    public static TweenHandle Timer(SceneObject? owner, float seconds, Action? onComplete) => System.Timer(owner, seconds, onComplete);

    /// <summary>As <see cref="Timer(SceneObject?, float, Action?)"/> with a state argument: a static lambda starts it without allocating.</summary>
    public static TweenHandle Timer(SceneObject? owner, float seconds, Action<object?> onComplete, object? state) =>
        System.Timer(owner, seconds, onComplete, state);

    public static TweenSequence Sequence(SceneObject? owner = null) => System.Sequence(owner);

    /// <summary>The tween with this id, or <see cref="TweenHandle.None"/> once it has ended.</summary>
    public static TweenHandle Find(int id) => SystemOrNull?.Find(id) ?? TweenHandle.None;

    public static bool IsTweening(int id) => SystemOrNull?.IsTweening(id) ?? false;

    public static bool IsTweening(SceneObject target) => SystemOrNull?.IsTweening(target) ?? false;

    /// <summary>Stops a tween by its unique id without running its completion action; unknown ids do nothing.</summary>
    public static void Cancel(int id) => SystemOrNull?.Cancel(id);

    public static void CancelAll(SceneObject target) => SystemOrNull?.CancelAll(target);

    public static void Pause(int id) => SystemOrNull?.Pause(id);

    public static void Resume(int id) => SystemOrNull?.Resume(id);
}
