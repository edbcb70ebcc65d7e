using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Preferences;

namespace Quorvale.Services.Tests;

/// <summary>The fixture world with helpers of this project: a game instance with persistent managers as children.</summary>
public abstract class ServicesTest : FixtureWorldTest
{
    protected PreferenceStore Store => World.GetSystem<PreferenceSystem>().Store;

    /// <summary>Builds a game instance whose children carry one manager each, created together in rank order.</summary>
    protected GameInstance BuildGameInstance(params Action<SceneObject>[] children)
    {
        GameInstance? instance = null;
        Build(() =>
        {
            var game = new SceneObject("Game");
            instance = game.AddComponent<GameInstance>();
            for (var i = 0; i < children.Length; i++) children[i](new SceneObject($"Manager{i}", game.Transform));
        });
        return instance!;
    }
}
