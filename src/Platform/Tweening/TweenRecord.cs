using System.Numerics;
using Quorvale.Platform.Splines;

namespace Quorvale.Platform.Tweening;

internal enum TweenState
{
    Free,
    Active,
    Finished,
}

/// <summary>
/// The state of one tween. Records are pooled by their <see cref="TweenSystem"/>: a handle stays valid
/// only while the record carries the handle's id.
/// </summary>
internal sealed class TweenRecord
{
    public TweenSystem System = null!;
    public int Id;
    public TweenState State;
    public TweenDriver Driver = null!;

    /// <summary>The object moved, or the owner of a value tween or timer; the tween stops silently when it is destroyed.</summary>
    public SceneObject? Target;
    public Transform? Destination;

    // Values: a float in X, a vector in XYZ, a colour in XYZW.
    public Vector4 From;
    public Vector4 To;
    public bool FromGiven;
    public Vector3 Axis;
    public float Angle;
    public Quaternion StartRotation;
    public readonly SplineCurve Curve = new();
    public Vector3 LastPosition;

    public Func<Vector3>? GetVector;
    public Action<Vector3>? SetVector;
    public Action<float>? OnFloat;
    public Action<Color>? OnColor;

    // Timing.
    public float Duration;
    public float Speed;
    public float Metric;   // the distance the speed setting divides
    public double Delay;
    public double Elapsed;
    public int PassIndex;
    public int Passes;     // 0 or less: without end
    public bool PingPong;
    public bool CountSet;
    public bool Started;
    public bool Paused;
    public bool Unscaled;
    public bool OrientToPath2D;
    public EaseType Ease;
    public AnimationCurve? EaseCurve;

    // Completion: the state form runs first, then the plain callbacks in the order they were added.
    public Action? OnComplete;
    public Action<object?>? OnCompleteWithState;
    public object? CompleteState;

    // Sequences.
    public TweenRecord? Parent;
    // Room for a few members from the start: records are pooled and any of them may become a sequence, whose
    // list would otherwise grow in play the first time each record serves as one.
    public readonly List<TweenHandle> Members = new(4);
    public int MemberIndex;

    public bool IsLive(int id) => Id == id && State == TweenState.Active;

    public void Reset()
    {
        Id = 0;
        State = TweenState.Free;
        Target = null;
        Destination = null;
        From = To = Vector4.Zero;
        FromGiven = false;
        Axis = Vector3.Zero;
        Angle = 0;
        StartRotation = Quaternion.Identity;
        LastPosition = Vector3.Zero;
        GetVector = null;
        SetVector = null;
        OnFloat = null;
        OnColor = null;
        Duration = 0;
        Speed = 0;
        Metric = 0;
        Delay = 0;
        Elapsed = 0;
        PassIndex = 0;
        Passes = 1;
        PingPong = false;
        CountSet = false;
        Started = false;
        Paused = false;
        Unscaled = false;
        OrientToPath2D = false;
        Ease = EaseType.linear;
        EaseCurve = null;
        OnComplete = null;
        OnCompleteWithState = null;
        CompleteState = null;
        Parent = null;
        Members.Clear();
        MemberIndex = 0;
    }
}
