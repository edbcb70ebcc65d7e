using System.Numerics;
using Quorvale.Platform.Scenes;

namespace Quorvale.Platform.Splines;

/// <summary>
/// Moves its object along a <see cref="SplinePath"/> at <see cref="followSpeed"/> world units per second,
/// every frame, facing along the path. It stops at the end of an open path (raising
/// <see cref="onEndReached"/> once per arrival) and goes round a closed one. A speed of 0 stops it; a
/// negative speed runs it backwards.
/// </summary>
public sealed class SplineFollower : Behaviour
{
    /// <summary>The path followed; none leaves the object where it is.</summary>
    public SplinePath? spline;

    /// <summary>World units per second along the path.</summary>
    public float followSpeed = 1f;

    /// <summary>Where the follower starts, as a percent (0 to 1) of the path.</summary>
    [ValueRange(0, 1)] public float startPosition;

    /// <summary>Whether the follower moves by itself every frame.</summary>
    public bool follow = true;

    /// <summary>Whether the object is turned to face along the path.</summary>
    public bool orientToPath = true;

    /// <summary>Raised when the follower arrives at the end of an open path (or its start, going backwards).</summary>
    public event Action<SplineFollower>? onEndReached;

    private float percent;
    private float travelledDistance;
    private bool atEnd;

    /// <summary>The attached path; attaching one places the object on it at the current percent.</summary>
    public SplinePath? Spline
    {
        get => spline;
        set
        {
            spline = value;
            atEnd = false;
            Place();
        }
    }

    /// <summary>Sets <see cref="startPosition"/> and moves the follower there.</summary>
    public float StartPosition
    {
        get => startPosition;
        set
        {
            startPosition = Math.Clamp(value, 0f, 1f);
            Percent = startPosition;
        }
    }

    /// <summary>The follower's place on the path (0 to 1); setting it moves the object there.</summary>
    public float Percent
    {
        get => percent;
        set
        {
            percent = Math.Clamp(value, 0f, 1f);
            atEnd = false;
            Place();
        }
    }

    /// <summary>World units covered along the path since it was last set (0 at creation).</summary>
    public float TravelledDistance
    {
        get => travelledDistance;
        set => travelledDistance = value;
    }

    public void Attach(SplinePath path) => Spline = path;

    public void Detach() => Spline = null;

    /// <summary>Goes <paramref name="distance"/> world units along the path (back when negative) and places the object; 0 just places it.</summary>
    public void Move(float distance)
    {
        if (!spline.IsAlive())
        {
            return;
        }
        var length = spline.Length;
        var from = percent;
        percent = spline.Travel(percent, distance);
        travelledDistance += spline.Curve.Closed ? MathF.Abs(distance) : MathF.Abs(percent - from) * length;
        ApplyPose();

        if (spline.Curve.Closed || distance == 0f)
        {
            return;
        }
        var arrived = distance > 0f ? percent >= 1f : percent <= 0f;
        if (arrived && !atEnd)
        {
            atEnd = true;
            onEndReached?.Invoke(this);
        }
        else if (!arrived)
        {
            atEnd = false;
        }
    }

    protected override void OnCreate()
    {
        percent = Math.Clamp(startPosition, 0f, 1f);
        Place();
    }

    protected override void OnUpdate()
    {
        if (follow && followSpeed != 0f) Move(followSpeed * Time.DeltaTime);
    }

    // Placing the follower (not moving it along) is a jump: its colliders are not swept across the way.
    private void Place()
    {
        ApplyPose();
        if (IsAttached) Physics.PhysicsSystem.Teleported(Transform);
    }

    private void ApplyPose()
    {
        if (!spline.IsAlive()) return;
        var tr = Transform;
        var position = spline.EvaluatePosition(percent);
        if (orientToPath)
        {
            tr.SetPositionAndRotation(position, spline.EvaluateRotation(percent));
        }
        else
        {
            tr.Position = position;
        }
    }
}
