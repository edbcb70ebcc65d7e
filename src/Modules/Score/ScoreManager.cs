using Quorvale.Platform;

namespace Quorvale.Modules;

/// <summary>
/// Keeps the score of the level being played. Every write of <see cref="CurrentScore"/> raises
/// <see cref="onScoreChanged"/>; an addition or multiplication then raises its own event. A
/// <see cref="Resetable"/> on the manager's own object returns the score to 0 on each reset.
/// </summary>
public class ScoreManager : AutoRegisterManager<Scorable>
{
    public float currentScore;

    /// <summary>Raised after an addition changed the score, with the gain.</summary>
    public event Action<ScoreManager, float>? onScoreAdded;

    /// <summary>Raised after a multiplication, with the factor.</summary>
    public event Action<ScoreManager, float>? onScoreMultiplied;

    /// <summary>Raised on every write of the score, also when the value is unchanged; handlers read the new value.</summary>
    public event Action<ScoreManager>? onScoreChanged;

    public float CurrentScore
    {
        get => currentScore;
        set
        {
            currentScore = value;
            onScoreChanged?.Invoke(this);
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        var resetable = GetComponent<Resetable>();
        if (resetable is not null) resetable.onReset += OnReset;
    }

    /// <summary>Adds <paramref name="scoreGain"/> (negative to lose points); a gain of about 0 does nothing.</summary>
    public void AddScore(float scoreGain)
    {
        if (MathUtil.Approximately(scoreGain, 0f)) return;
        CurrentScore = currentScore + scoreGain;
        onScoreAdded?.Invoke(this, scoreGain);
    }

    /// <summary>Multiplies the score; a factor of 1 or 0 still raises both events.</summary>
    public void MultiplyScore(float scoreMultiplier)
    {
        CurrentScore = currentScore * scoreMultiplier;
        onScoreMultiplied?.Invoke(this, scoreMultiplier);
    }

    public virtual void OnReset(Resetable resetable) => CurrentScore = 0f;
}
