namespace Quorvale.Modules;

/// <summary>Adds <see cref="scoreGain"/> points when triggered.</summary>
public class ScorableAdd : Scorable
{
    /// <summary>May be negative to lose points.</summary>
    public float scoreGain = 1f;

    public float ScoreGain => scoreGain;

    public override void Trigger() => ManualTrigger(scoreGain);

    public void ManualTrigger(float points)
    {
        if (HasManager()) scoreMgr!.AddScore(points);
    }
}
