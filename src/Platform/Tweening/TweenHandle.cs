namespace Quorvale.Platform.Tweening;

/// <summary>
/// A reference to one tween, with its unique <see cref="Id"/> and fluent settings. Settings take effect
/// when applied before the tween's first frame (delay, speed) or at once (ease, loops, pause). Once the
/// tween has completed or been cancelled the handle is stale: its settings do nothing and
/// <see cref="IsActive"/> is false. <c>default</c> is <see cref="None"/>.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly TweenRecord? record;

    internal TweenHandle(TweenRecord record)
    {
        this.record = record;
        Id = record.Id;
    }

    public static TweenHandle None => default;

    /// <summary>Unique for the life of the process; 0 for <see cref="None"/>.</summary>
    public int Id { get; }

    public bool IsNone => Id == 0;

    /// <summary>Running, waiting for its delay, or paused; false once completed or cancelled.</summary>
    public bool IsActive => Live is not null;

    public bool IsPaused => Live?.Paused ?? false;

    internal TweenRecord? Live => record is not null && record.IsLive(Id) ? record : null;

    /// <summary>Waits this many seconds before the first pass (repeats do not wait again).</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (Live is { } r) r.Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>The curve of every pass. A loop-mode value plays linearly; <see cref="EaseType.animationCurve"/> needs <see cref="SetEase(AnimationCurve)"/>.</summary>
    public TweenHandle SetEase(EaseType ease)
    {
        if (Live is { } r) r.Ease = ease;
        return this;
    }

    /// <summary>Eases by a keyframed curve read over progress 0 to 1.</summary>
    public TweenHandle SetEase(AnimationCurve? curve)
    {
        if (Live is { } r)
        {
            r.EaseCurve = curve;
            r.Ease = curve is null ? EaseType.linear : EaseType.animationCurve;
        }
        return this;
    }

    /// <summary>Plays <paramref name="count"/> passes, each from the start (1 plays once); 0 or less repeats without end.</summary>
    public TweenHandle SetRepeat(int count)
    {
        if (Live is { } r) r.System.SetLoops(r, count <= 0 ? 0 : count, pingPong: false);
        return this;
    }

    /// <summary>Goes there and back <paramref name="count"/> times (2 × count passes); 0 or less without end. Replaces a repeat count.</summary>
    public TweenHandle SetPingPong(int count)
    {
        if (Live is { } r) r.System.SetLoops(r, count <= 0 ? 0 : 2 * count, pingPong: true);
        return this;
    }

    /// <summary>
    /// <see cref="EaseType.once"/> ends after one pass; <see cref="EaseType.clamp"/> restarts each pass from
    /// the start and <see cref="EaseType.pingPong"/> goes back and forth, both without end unless a count
    /// was set. <see cref="EaseType.notUsed"/> changes nothing; curve values are refused with a warning.
    /// </summary>
    public TweenHandle SetLoopType(EaseType loopType)
    {
        if (Live is { } r) r.System.SetLoopType(r, loopType);
        return this;
    }

    /// <summary>Units per second (metres, degrees or value units): the duration becomes the distance to cover divided by it.</summary>
    public TweenHandle SetSpeed(float unitsPerSecond)
    {
        if (Live is { } r) r.System.SetSpeed(r, unitsPerSecond);
        return this;
    }

    /// <summary>Runs on real time, unaffected by the time scale (a paused game clock does not stop it).</summary>
    public TweenHandle SetUnscaledTime(bool unscaled = true)
    {
        if (Live is { } r) r.Unscaled = unscaled;
        return this;
    }

    /// <summary>For movements: turns the object about z so that its +x axis points along the motion.</summary>
    public TweenHandle SetOrientToPath2D(bool orient = true)
    {
        if (Live is { } r) r.OrientToPath2D = orient;
        return this;
    }

    /// <summary>The one completion action (none clears it); replaces whatever was set or added before.</summary>
    public TweenHandle SetOnComplete(Action? onComplete)
    {
        if (Live is { } r)
        {
            r.OnComplete = onComplete;
            r.OnCompleteWithState = null;
            r.CompleteState = null;
        }
        return this;
    }

    /// <summary>As <see cref="SetOnComplete(Action?)"/>, with an argument: a static lambda and a state object start a tween without allocating.</summary>
    public TweenHandle SetOnComplete(Action<object?>? onComplete, object? state)
    {
        if (Live is { } r)
        {
            r.OnComplete = null;
            r.OnCompleteWithState = onComplete;
            r.CompleteState = onComplete is null ? null : state;
        }
        return this;
    }

    /// <summary>Adds a step after the completion action already set, which still runs first.</summary>
    public TweenHandle AddOnComplete(Action onComplete)
    {
        if (Live is { } r) r.OnComplete += onComplete;
        return this;
    }

    public TweenHandle Pause()
    {
        if (Live is { } r) r.Paused = true;
        return this;
    }

    public TweenHandle Resume()
    {
        if (Live is { } r) r.Paused = false;
        return this;
    }

    /// <summary>Stops the tween where it stands; its completion action does not run.</summary>
    public void Cancel()
    {
        if (Live is { } r) r.System.Cancel(r);
    }

    public bool Equals(TweenHandle other) => Id == other.Id;

    public override bool Equals(object? obj) => obj is TweenHandle other && Equals(other);

    public override int GetHashCode() => Id;

    public static bool operator ==(TweenHandle left, TweenHandle right) => left.Equals(right);

    public static bool operator !=(TweenHandle left, TweenHandle right) => !left.Equals(right);

    public override string ToString() => IsNone ? "Tween(none)" : $"Tween#{Id}";
}
