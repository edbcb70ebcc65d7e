using Quorvale.Framework;
using Quorvale.Platform;

namespace Quorvale.Modules;

/// <summary>A score source: registers with the scene's score manager and, when triggered, changes the score.</summary>
[RequireManager(typeof(ScoreManager))]
public abstract class Scorable : Registerable<Scorable, ScoreManager>
{
    [NonSerialized] public ScoreManager? scoreMgr;

    public ScoreManager? ScoreMgr => scoreMgr;

    protected override void OnCreate()
    {
        base.OnCreate();
        scoreMgr = GameInstance.GameflowMgr?.GetManager<ScoreManager>(true);
    }

    /// <summary>Applies this source to the score.</summary>
    public abstract void Trigger();

    // Without a manager the scene is set up wrongly; the registration step has already said so.
    protected bool HasManager()
    {
        if (scoreMgr.IsAlive()) return true;
        Debug.LogError($"{GetType().Name} on '{Name}' was triggered but the scene has no ScoreManager.", this);
        return false;
    }
}
