using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Preferences;
using Quorvale.Platform.Scenes;

namespace Quorvale.Runner.Tests.Flow;

/// <summary>The shipped game scene in a headless world, with lookups of what the flow tests look at.</summary>
public sealed class GameScene : IDisposable
{
    public GameScene(int seed)
    {
        World = new TestWorld(seed: seed);
        Screen.SetSize(1080, 1920);
        World.GetSystem<AssetDatabase>().Root = AssetDatabase.FindAssetsRoot()
            ?? throw new InvalidOperationException("The repository's assets folder was not found.");
        // A returning player who agreed to the data sharing: no consent dialog holds the first seconds.
        World.GetSystem<PreferenceSystem>().Store.SetString("PrivacyStatus", "{\"dataShareConsent\":true}");
        World.GetSystem<SceneManager>().LoadScene("game");
    }

    public TestWorld World { get; }

    public GameflowManager Flow => GameInstance.GameflowMgr!;

    public GameState? State => Flow.CurrentState;

    public MainCharacter Character => GameInstance.GetCharacter<MainCharacter>()!;

    public MainCameraController Camera => GameInstance.GetCameraController<MainCameraController>()!;

    public LevelManager Levels => GameInstance.GetManager<LevelManager>()!;

    public MainLevel Level => Levels.GetCurrentLevel<MainLevel>()!;

    /// <summary>Runs until <paramref name="condition"/> holds; fails the test if it does not within <paramref name="maxSeconds"/> of play.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds = 120, string? what = null)
    {
        if (!World.RunUntil(condition, (int)(maxSeconds * 60)))
            Assert.Fail($"Not reached within {maxSeconds} s of play: {what ?? "the condition"} (state {State?.GetType().Name}).");
    }

    public void Dispose() => World.Dispose();
}
