using Quorvale.Analytics;
using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Analytics;
using Quorvale.Privacy;
using Quorvale.Services.Tests.Privacy;
using Quorvale.ThirdParty;

namespace Quorvale.Services.Tests.Analytics;

public class AnalyticsTestGameflowManager : GameflowManager
{
}

/// <summary>
/// A game instance with the analytics managers and a privacy manager, a game flow with its playing, win
/// and (optionally) lose states, a level manager and a score manager, past its first frame; every event
/// the local services send is collected in <see cref="Sent"/>.
/// </summary>
public abstract class AnalyticsTest : ServicesTest
{
    protected GameAnalyticsManager Ga = null!;
    protected FacebookManager Fb = null!;
    protected AppsFlyerManager Af = null!;

    /// <summary>The AppsFlyer settings the scene is built with; none leaves the manager without.</summary>
    protected AppsFlyerSDK? AfSettings = new() { appsFlyerAppDevKey = "dev-key-sentinel", iTunesAppId = "app-id-sentinel", isDebug = true };
    protected TestPrivacyManager PrivacyMgr = null!;
    protected LevelManager Levels = null!;
    protected ScoreManager Score = null!;
    protected PlayingGameStateBase Playing = null!;
    protected WinGameStateBase Win = null!;
    protected LoseGameStateBase? Lose;

    protected List<AnalyticsEvent> Sent { get; } = [];

    protected AnalyticsServices Services => World.GetSystem<AnalyticsServices>();

    protected void BuildScene(bool withLose = true)
    {
        foreach (var journal in Services.Journals) journal.Sent += Sent.Add;
        BuildGameInstance(
            o => PrivacyMgr = o.AddComponent<TestPrivacyManager>(),
            o => Ga = o.AddComponent<GameAnalyticsManager>(),
            o => Fb = o.AddComponent<FacebookManager>(),
            o =>
            {
                Af = o.AddComponent<AppsFlyerManager>();
                Af.settings = AfSettings;
            });
        Build(() =>
        {
            var flow = new SceneObject("Flow");
            var gameflow = flow.AddComponent<AnalyticsTestGameflowManager>();
            flow.AddComponent<StateMachine>();
            Playing = new SceneObject("Playing", flow.Transform).AddComponent<PlayingGameStateBase>();
            Win = new SceneObject("Win", flow.Transform).AddComponent<WinGameStateBase>();
            if (withLose) Lose = new SceneObject("Lose", flow.Transform).AddComponent<LoseGameStateBase>();
            Levels = new SceneObject("Levels").AddComponent<LevelManager>();
            Score = new SceneObject("Score").AddComponent<ScoreManager>();
            gameflow.managers = [Levels, Score];
        });
        World.Step();
    }

    /// <summary>The privacy announcement, then long enough for the services to have started.</summary>
    protected void AnnounceConsent(bool consent = true)
    {
        PrivacyMgr.Decide(new UserPrivacyData("DE", consent));
        World.RunFor(1);
    }

    /// <summary>A live copy of a level with index <paramref name="index"/> is current, and the playing state entered.</summary>
    protected void Start(int index)
    {
        var template = new SceneObject($"Template {index}").AddComponent<Level>();
        template.levelIndex = index;
        Levels.LoadLevel(template);
        Playing.OnEnter();
    }

    protected void EndWith(bool won, float score)
    {
        Score.CurrentScore = score;
        if (won) Win.OnEnter();
        else Lose!.OnEnter();
        World.Step();
    }

    protected List<AnalyticsEvent> SentBy(string service, string? name = null) =>
        [.. Sent.Where(e => e.Service == service && (name is null || e.Name == name))];
}
