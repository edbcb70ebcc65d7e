/*
 * Scales the level's score through the inherited manager reference; without a live manager, a
 * trigger only logs an error.
 */
namespace Quorvale.Modules;

/// <summary>Multiplies the score by <see cref="scoreMultiplier"/> when triggered.</summary>
public class ScorableMult : Scorable
{
    public float scoreMultiplier = 1f;

    public float ScoreMultiplier => scoreMultiplier;

    public override void Trigger() => ManualTrigger(scoreMultiplier);

    /// <summary>
    /// Ignores the field: a score of 50 becomes 100 with 2, and -50 with -1.
    /// </summary>
    public void ManualTrigger(float multiplier)
    {
        if (HasManager()) scoreMgr!.MultiplyScore(multiplier);
    }
}
