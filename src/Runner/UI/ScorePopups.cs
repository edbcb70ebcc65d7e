using System.Numerics;
using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;

namespace Quorvale.Runner;

/// <summary>
/// Shows the score gained as a rising "+N" label above the character: the points of each pickup as it is
/// picked, and after each clean passage the points gained since the gate before (when there are any).
/// The labels come from the scene's pool and are placed with <see cref="TemplatePoolManager.InstantiateUIElementAtWorldPos{T}"/>;
/// those still rising when play ends go back at once, so the end-of-level panels stand alone.
/// </summary>
public class ScorePopups : Behaviour
{
    /// <summary>The pooled label; it needs a <see cref="RisingLabel"/>.</summary>
    public Poolable? label;

    /// <summary>World units above the top of the stack where the label's foot stands.</summary>
    public float heightAboveStack = 0.6f;

    private ScoreManager? score;
    private LevelManager? levels;
    private MainLevel? level;
    private float sinceGate;
    private Action<ScoreManager, float>? onScoreAdded;
    private Action<LevelManager>? onLevelLoaded;
    private Action<MainLevel, LevelDoor, bool>? onGatePassed;
    private PlayingGameState? playing;
    private Action? onPlayEnded;
    private readonly List<Poolable> shown = [];

    protected override void OnStart()
    {
        base.OnStart();
        score = GameInstance.GetManager<ScoreManager>();
        levels = GameInstance.GetManager<LevelManager>();
        if (score is not null) score.onScoreAdded += onScoreAdded ??= ScoreAdded;
        if (levels is not null)
        {
            levels.onNewLevelLoaded += onLevelLoaded ??= LevelLoaded;
            LevelLoaded(levels);
        }
        playing = GameInstance.GameflowMgr?.GetGameState<PlayingGameState>();
        if (playing is not null) playing.onExit += onPlayEnded ??= ReleaseShown;
    }

    protected override void OnDestroyed()
    {
        if (score is not null && onScoreAdded is not null) score.onScoreAdded -= onScoreAdded;
        if (levels is not null && onLevelLoaded is not null) levels.onNewLevelLoaded -= onLevelLoaded;
        if (playing is not null && onPlayEnded is not null) playing.onExit -= onPlayEnded;
        Watch(null);
        base.OnDestroyed();
    }

    private void LevelLoaded(LevelManager manager)
    {
        sinceGate = 0f;
        Watch(manager.GetCurrentLevel<MainLevel>());
    }

    private void Watch(MainLevel? next)
    {
        if (level is not null && onGatePassed is not null) level.onGatePassed -= onGatePassed;
        level = next;
        if (level is not null) level.onGatePassed += onGatePassed ??= GatePassed;
    }

    private void ScoreAdded(ScoreManager manager, float gain)
    {
        if (gain <= 0f) return;
        sinceGate += gain;
        Show(gain);
    }

    private void GatePassed(MainLevel sender, LevelDoor door, bool clean)
    {
        var gained = sinceGate;
        sinceGate = 0f;
        if (clean && gained > 0f) Show(gained);
    }

    private void Show(float gain)
    {
        if (label is null) return;
        var pool = GameInstance.GetManager<TemplatePoolManager>();
        var character = GameInstance.GetCharacter<MainCharacter>();
        if (pool is null || character is null || !character.IsAlive()) return;
        var top = character.GetNumberOfCubes - Math.Max(1, character.currentNumberCubeOnGround) + 1;
        var above = character.Transform.Position + new Vector3(0f, top + heightAboveStack, 0f);
        var popup = pool.InstantiateUIElementAtWorldPos(label, above, UIUtility.AnchorPoint.BottomLeft);
        popup.GetComponent<RisingLabel>()?.Show((int)MathF.Round(gain));
        // Labels already back in the pool (their lifetime is over) leave the list first.
        shown.RemoveAll(static p => p.IsReleased || !p.IsAlive());
        shown.Add(popup);
    }

    private void ReleaseShown()
    {
        for (var i = 0; i < shown.Count; i++)
        {
            if (shown[i].IsAlive() && !shown[i].IsReleased) shown[i].Release();
        }
        shown.Clear();
    }
}
