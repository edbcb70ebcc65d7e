namespace Quorvale.Platform.Tweening;

/// <summary>
/// Tweens that run one after another: each appended tween waits until the one before it has completed
/// (its completion action runs then), and takes its start values when its turn comes. The sequence
/// completes after its last member; cancelling it cancels the members still to run. Members advance on
/// the sequence's clock (see <see cref="SetUnscaledTime"/>). A sequence plays once.
/// </summary>
public readonly struct TweenSequence : IEquatable<TweenSequence>
{
    internal TweenSequence(TweenHandle handle) => Handle = handle;

    public TweenHandle Handle { get; }

    public int Id => Handle.Id;

    public bool IsActive => Handle.IsActive;

    /// <summary>Adds a tween at the end; one already in a sequence is refused with a warning.</summary>
    public TweenSequence Append(TweenHandle tween)
    {
        if (Handle.Live is { } seq) seq.System.Append(seq, tween);
        return this;
    }

    /// <summary>Adds a wait of <paramref name="seconds"/>.</summary>
    public TweenSequence AppendDelay(float seconds)
    {
        if (Handle.Live is { } seq) seq.System.Append(seq, seq.System.Timer(null, seconds, null));
        return this;
    }

    /// <summary>Adds a call made when the steps before it have completed.</summary>
    public TweenSequence AppendCallback(Action callback)
    {
        if (Handle.Live is { } seq) seq.System.Append(seq, seq.System.Timer(null, 0f, callback));
        return this;
    }

    public TweenSequence SetDelay(float seconds)
    {
        Handle.SetDelay(seconds);
        return this;
    }

    public TweenSequence SetUnscaledTime(bool unscaled = true)
    {
        Handle.SetUnscaledTime(unscaled);
        return this;
    }

    public TweenSequence SetOnComplete(Action? onComplete)
    {
        Handle.SetOnComplete(onComplete);
        return this;
    }

    public TweenSequence Pause()
    {
        Handle.Pause();
        return this;
    }

    public TweenSequence Resume()
    {
        Handle.Resume();
        return this;
    }

    public void Cancel() => Handle.Cancel();

    public static implicit operator TweenHandle(TweenSequence sequence) => sequence.Handle;

    public bool Equals(TweenSequence other) => Handle.Equals(other.Handle);

    public override bool Equals(object? obj) => obj is TweenSequence other && Equals(other);

    public override int GetHashCode() => Handle.GetHashCode();

    public static bool operator ==(TweenSequence left, TweenSequence right) => left.Equals(right);

    public static bool operator !=(TweenSequence left, TweenSequence right) => !left.Equals(right);
}
