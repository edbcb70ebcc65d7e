using System.Numerics;
using Quorvale.Platform.Logging;
using Quorvale.Platform.UI;

namespace Quorvale.Platform.Tweening;

/// <summary>
/// Runs a world's tweens once per frame, after the per-frame hooks, routines and delayed calls.
/// Tweens advance in the order they were started; one started during the tween stage (in a completion
/// action, say) makes its first step in the next frame. Completion actions run inside this stage.
/// Records are pooled: once warmed up, starting and completing tweens allocates nothing.
/// </summary>
public sealed class TweenSystem : WorldSystem
{
    /// <summary>Progress this close to the end counts as the end, so that frame times summing to a duration finish on time.</summary>
    private const double EndTolerance = 1e-6;

    private int lastId;

    // Every driver, made with the first system: each is made at the first use of its class otherwise, and the first
    // tween of a kind (a run's first sequence, as a cube is lost in the middle of a level) made one.
    private static readonly TweenDriver[] Drivers =
    [
        MoveDriver.World, MoveDriver.Local, MoveToObjectDriver.Instance, MoveLocalYDriver.Instance, SplineDriver.World,
        SplineDriver.Local, RotateDriver.World, RotateDriver.Local, RotateAroundDriver.Instance, ScaleDriver.Instance,
        TimerDriver.Instance, SequenceDriver.Instance, FloatDriver.Instance, ColorDriver.Instance, VectorDriver.Instance,
        AnchoredDriver.Instance, AnchoredRectDriver.Instance,
    ];

    private readonly List<TweenRecord> records = [];
    private readonly Stack<TweenRecord> pool = new();
    private readonly Dictionary<int, TweenRecord> byId = [];
    private bool hasFinished;

    public TweenSystem() => GC.KeepAlive(Drivers);

    /// <summary>Tweens running, waiting or paused.</summary>
    public int ActiveCount => byId.Count;

    // ---- Starting tweens ------------------------------------------------------------------

    public TweenHandle Move(SceneObject target, Vector3 to, float duration) => StartVector(MoveDriver.World, target, to, duration);

    public TweenHandle MoveLocal(SceneObject target, Vector3 to, float duration) => StartVector(MoveDriver.Local, target, to, duration);

    /// <summary>Moves to where <paramref name="destination"/> is at each step, so a moving destination is caught.</summary>
    public TweenHandle MoveTo(SceneObject target, SceneObject destination, float duration)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var r = Start(MoveToObjectDriver.Instance, target, duration);
        r.Destination = destination.Transform;
        r.To = new Vector4(destination.Transform.Position, 0);
        return new TweenHandle(r);
    }

    public TweenHandle MoveLocalY(SceneObject target, float to, float duration)
    {
        var r = Start(MoveLocalYDriver.Instance, target, duration);
        r.To = new Vector4(to, 0, 0, 0);
        return new TweenHandle(r);
    }

    /// <summary>
    /// Moves along a smooth curve through <paramref name="points"/> (world space, at least four), at an even
    /// pace along its length. The object jumps to the first point when the movement begins.
    /// </summary>
    public TweenHandle MoveSpline(SceneObject target, ReadOnlySpan<Vector3> points, float duration) =>
        StartSpline(SplineDriver.World, target, points, duration);

    /// <summary>As <see cref="MoveSpline"/>, with the points in the parent's space.</summary>
    public TweenHandle MoveSplineLocal(SceneObject target, ReadOnlySpan<Vector3> points, float duration) =>
        StartSpline(SplineDriver.Local, target, points, duration);

    /// <summary>
    /// Tweens a vector read and written through <paramref name="get"/> and <paramref name="set"/> (a UI
    /// element's anchored position, say); <paramref name="owner"/> ends it when destroyed.
    /// </summary>
    public TweenHandle MoveAnchored(SceneObject owner, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var r = Start(AnchoredDriver.Instance, owner, duration);
        r.GetVector = get;
        r.SetVector = set;
        r.To = new Vector4(to, 0);
        return new TweenHandle(r);
    }

    /// <summary>Tweens a UI element's anchored position, its local depth as z.</summary>
    public TweenHandle MoveAnchored(RectTransform element, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(element);
        var r = Start(AnchoredRectDriver.Instance, element.SceneObject, duration);
        r.To = new Vector4(to, 0);
        return new TweenHandle(r);
    }

    /// <summary>Turns the world Euler angles (degrees) to <paramref name="toEuler"/>, each axis the short way round.</summary>
    public TweenHandle Rotate(SceneObject target, Vector3 toEuler, float duration) => StartVector(RotateDriver.World, target, toEuler, duration);

    public TweenHandle RotateLocal(SceneObject target, Vector3 toEuler, float duration) => StartVector(RotateDriver.Local, target, toEuler, duration);

    /// <summary>Turns by <paramref name="degrees"/> about <paramref name="axis"/> given in the object's own frame.</summary>
    public TweenHandle RotateAround(SceneObject target, Vector3 axis, float degrees, float duration)
    {
        var r = Start(RotateAroundDriver.Instance, target, duration);
        r.Axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        r.Angle = degrees;
        return new TweenHandle(r);
    }

    /// <summary>Tweens the local scale.</summary>
    public TweenHandle Scale(SceneObject target, Vector3 to, float duration) => StartVector(ScaleDriver.Instance, target, to, duration);

    public TweenHandle Value(SceneObject? owner, float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var r = Start(FloatDriver.Instance, owner, duration);
        r.From = new Vector4(from, 0, 0, 0);
        r.To = new Vector4(to, 0, 0, 0);
        r.FromGiven = true;
        r.OnFloat = onUpdate;
        return new TweenHandle(r);
    }

    public TweenHandle Value(SceneObject? owner, Color from, Color to, float duration, Action<Color> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var r = Start(ColorDriver.Instance, owner, duration);
        r.From = from.ToVector4();
        r.To = to.ToVector4();
        r.FromGiven = true;
        r.OnColor = onUpdate;
        return new TweenHandle(r);
    }

    public TweenHandle Value(SceneObject? owner, Vector3 from, Vector3 to, float duration, Action<Vector3> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var r = Start(VectorDriver.Instance, owner, duration);
        r.From = new Vector4(from, 0);
        r.To = new Vector4(to, 0);
        r.FromGiven = true;
        r.SetVector = onUpdate;
        return new TweenHandle(r);
    }

    /// <summary>Waits <paramref name="seconds"/>, then runs <paramref name="onComplete"/> (its completion action).</summary>
    public TweenHandle Timer(SceneObject? owner, float seconds, Action? onComplete)
    {
        var r = Start(TimerDriver.Instance, owner, seconds);
        r.OnComplete = onComplete;
        return new TweenHandle(r);
    }

    /// <summary>As <see cref="Timer(SceneObject?, float, Action?)"/> with a state argument, for callers that must not allocate.</summary>
    public TweenHandle Timer(SceneObject? owner, float seconds, Action<object?> onComplete, object? state)
    {
        var r = Start(TimerDriver.Instance, owner, seconds);
        r.OnCompleteWithState = onComplete;
        r.CompleteState = state;
        return new TweenHandle(r);
    }

    /// <summary>An empty sequence: tweens appended to it run one after another.</summary>
    public TweenSequence Sequence(SceneObject? owner = null) => new(new TweenHandle(Start(SequenceDriver.Instance, owner, 0f)));

    // ---- Queries and control --------------------------------------------------------------

    public TweenHandle Find(int id) => id != 0 && byId.TryGetValue(id, out var r) ? new TweenHandle(r) : TweenHandle.None;

    public bool IsTweening(int id) => id != 0 && byId.ContainsKey(id);

    /// <summary>True while any tween acts on or belongs to <paramref name="target"/>.</summary>
    public bool IsTweening(SceneObject target)
    {
        foreach (var r in records)
        {
            if (r.State == TweenState.Active && r.Target == target) return true;
        }
        return false;
    }

    /// <summary>Stops the tween without running its completion action; an unknown or finished id does nothing.</summary>
    public void Cancel(int id)
    {
        if (id != 0 && byId.TryGetValue(id, out var r)) Cancel(r);
    }

    /// <summary>Cancels every tween of <paramref name="target"/>, none completing.</summary>
    public void CancelAll(SceneObject target)
    {
        foreach (var r in records)
        {
            if (r.State == TweenState.Active && r.Target == target) Cancel(r);
        }
    }

    public void Pause(int id) => Find(id).Pause();

    public void Resume(int id) => Find(id).Resume();

    // ---- Settings (through the handle) -----------------------------------------------------

    internal void SetLoops(TweenRecord r, int passes, bool pingPong)
    {
        if (r.Driver.IsSequence)
        {
            EngineLog.Warning("A tween sequence plays once; its loop setting is ignored.", r.Target);
            return;
        }
        r.Passes = passes;
        r.PingPong = pingPong;
        r.CountSet = true;
    }

    internal void SetLoopType(TweenRecord r, EaseType loopType)
    {
        switch (loopType)
        {
            case EaseType.once:
                SetLoops(r, 1, false);
                break;
            case EaseType.clamp:
            case EaseType.pingPong:
                if (r.Driver.IsSequence)
                {
                    SetLoops(r, 0, false);
                    break;
                }
                r.PingPong = loopType == EaseType.pingPong;
                if (!r.CountSet) r.Passes = 0;
                break;
            case EaseType.notUsed:
                break;   // an unset field in scene data: keep the loops as they are
            default:
                EngineLog.Warning($"'{loopType}' is not a loop type (once, clamp or pingPong); the loop setting is unchanged.", r.Target);
                break;
        }
    }

    internal void SetSpeed(TweenRecord r, float unitsPerSecond)
    {
        if (!(unitsPerSecond > 0))
        {
            EngineLog.Warning($"A tween speed must be positive (got {unitsPerSecond}); the duration is kept.", r.Target);
            return;
        }
        r.Speed = unitsPerSecond;
        if (r.Started) r.Duration = r.Metric / unitsPerSecond;
    }

    internal void Cancel(TweenRecord r)
    {
        if (r.State != TweenState.Active) return;
        if (r.Driver.IsSequence)
        {
            foreach (var member in r.Members)
            {
                if (member.Live is { } m) Cancel(m);
            }
        }
        Retire(r);
    }

    // ---- The frame ----------------------------------------------------------------------------

    protected internal override void AfterRoutines()
    {
        var time = World.Time;
        var scaled = (double)time.DeltaTime;
        var unscaled = (double)time.UnscaledDeltaTime;
        var count = records.Count;   // tweens started from here on wait for the next frame
        for (var i = 0; i < count; i++)
        {
            var r = records[i];
            if (r.State != TweenState.Active || r.Parent is not null) continue;
            var left = Advance(r, r.Unscaled ? unscaled : scaled);
            if (left >= 0 && r.State == TweenState.Active) Complete(r);
        }
        if (hasFinished) Compact();
    }

    protected internal override void OnWorldDisposed()
    {
        foreach (var r in records)
        {
            if (r.State == TweenState.Active) Retire(r);
        }
        Compact();
    }

    // ---- Internals ----------------------------------------------------------------------------

    private TweenRecord Start(TweenDriver driver, SceneObject? target, float duration)
    {
        if (driver.NeedsTarget) ArgumentNullException.ThrowIfNull(target);
        var r = pool.Count > 0 ? pool.Pop() : new TweenRecord();
        r.Reset();
        r.System = this;
        r.Id = NextId();
        r.State = TweenState.Active;
        r.Driver = driver;
        r.Target = target;
        r.Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        records.Add(r);
        byId.Add(r.Id, r);
        return r;
    }

    // Ids are the world's own: a handle is only ever looked up in the system that made it.
    private int NextId()
    {
        // After two billion tweens, start again above zero; 0 means none.
        if (lastId == int.MaxValue) lastId = 0;
        return ++lastId;
    }

    private TweenHandle StartVector(TweenDriver driver, SceneObject target, Vector3 to, float duration)
    {
        var r = Start(driver, target, duration);
        r.To = new Vector4(to, 0);
        return new TweenHandle(r);
    }

    private TweenHandle StartSpline(TweenDriver driver, SceneObject target, ReadOnlySpan<Vector3> points, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (points.Length < 4)
        {
            EngineLog.Error($"A spline movement needs at least 4 points, got {points.Length}; '{target.Name}' does not move.", target);
            return TweenHandle.None;
        }
        var r = Start(driver, target, duration);
        r.Curve.Build(points);
        return new TweenHandle(r);
    }

    internal TweenHandle Append(TweenRecord sequence, TweenHandle member)
    {
        if (member.Live is not { } m) return member;
        if (m == sequence || m.Parent is not null)
        {
            EngineLog.Warning($"{member} already belongs to a sequence; it was not appended.", sequence.Target);
            return member;
        }
        m.Parent = sequence;
        sequence.Members.Add(member);
        return member;
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; returns the time left over once the last pass is done, or −1 while it runs.</summary>
    private double Advance(TweenRecord r, double dt)
    {
        // Checked before the pause: a paused tween whose object is gone would otherwise hold it forever.
        if (r.Target is not null && r.Target.IsDestroyed)
        {
            Cancel(r);   // the object is gone: stop without a word
            return -1;
        }
        if (r.Paused) return -1;
        if (r.Delay > 0)
        {
            r.Delay -= dt;
            if (r.Delay > EndTolerance) return -1;
            dt = Math.Max(0, -r.Delay);
            r.Delay = 0;
        }
        if (!r.Started) Begin(r);
        if (r.Driver.IsSequence) return AdvanceSequence(r, dt);

        r.Elapsed += dt;
        while (true)
        {
            if (r.Duration > 0 && r.Elapsed < r.Duration - EndTolerance)
            {
                Apply(r, r.PassIndex, (float)(r.Elapsed / r.Duration));
                return -1;
            }
            var pass = r.PassIndex;
            var left = r.Duration > 0 ? Math.Max(0, r.Elapsed - r.Duration) : 0;
            r.PassIndex++;
            if (r.Passes > 0 && r.PassIndex >= r.Passes)
            {
                Apply(r, pass, 1f);
                return r.State == TweenState.Active ? left : -1;
            }
            r.Elapsed = left;
            if (r.Duration <= 0)
            {
                // A pass of no length that repeats without end: show its end once per frame.
                Apply(r, pass, 1f);
                return -1;
            }
        }
    }

    private double AdvanceSequence(TweenRecord seq, double dt)
    {
        while (seq.MemberIndex < seq.Members.Count)
        {
            var member = seq.Members[seq.MemberIndex];
            if (member.Live is not { } m)
            {
                seq.MemberIndex++;
                continue;
            }
            var left = Advance(m, dt);   // members run on the sequence's clock
            if (seq.State != TweenState.Active) return -1;
            if (left < 0)
            {
                if (m.State == TweenState.Active) return -1;
                seq.MemberIndex++;
                dt = 0;
                continue;
            }
            Complete(m);
            if (seq.State != TweenState.Active) return -1;
            seq.MemberIndex++;
            dt = left;
        }
        return dt;
    }

    private static void Begin(TweenRecord r)
    {
        r.Started = true;
        r.Driver.Begin(r);
        if (r.Speed > 0 && r.Driver.TakesSpeed) r.Duration = r.Metric / r.Speed;
    }

    private static float EaseOf(TweenRecord r, float t) =>
        r.Ease == EaseType.animationCurve && r.EaseCurve is not null ? r.EaseCurve.Evaluate(t) : Ease.Evaluate(r.Ease, t);

    /// <summary>Shows progress <paramref name="u"/> of pass <paramref name="pass"/>; ping-pong passes of odd index run backwards.</summary>
    private void Apply(TweenRecord r, int pass, float u)
    {
        var t = r.PingPong && (pass & 1) == 1 ? 1f - u : u;
        var e = EaseOf(r, t);
        try
        {
            r.Driver.Apply(r, e);
        }
        catch (Exception ex)
        {
            // A failing step callback ends its tween, not the frame.
            EngineLog.Exception(ex, r.Target);
            Cancel(r);
        }
    }

    /// <summary>Ends a tween that finished its last pass and runs its completion action.</summary>
    private void Complete(TweenRecord r)
    {
        var withState = r.OnCompleteWithState;
        var state = r.CompleteState;
        var plain = r.OnComplete;
        var owner = r.Target;
        Retire(r);
        try
        {
            withState?.Invoke(state);
            plain?.Invoke();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, owner);
        }
    }

    /// <summary>Takes the record out of play; it returns to the pool at the end of the tween stage.</summary>
    private void Retire(TweenRecord r)
    {
        r.State = TweenState.Finished;
        byId.Remove(r.Id);
        hasFinished = true;
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < records.Count; read++)
        {
            var r = records[read];
            if (r.State == TweenState.Finished)
            {
                r.Reset();
                pool.Push(r);
                continue;
            }
            records[write++] = r;
        }
        records.RemoveRange(write, records.Count - write);
        hasFinished = false;
    }
}
