/*
 * Checks that each widget copes with a scene lacking the manager it needs: it logs a warning
 * naming itself, its object and the missing manager, raises no error and leaves its label alone.
 * Each row picks a widget by a key that the switch turns into components.
 */
using Quorvale.Platform;
using Quorvale.Platform.UI;

namespace Quorvale.Modules.Tests.HUD;

public sealed class WidgetWithoutManagerTests : ModulesTest
{
    [Theory]
    [InlineData("level text", "LevelTextUI on 'Widget' finds no LevelManager in the scene; it shows nothing.")]
    [InlineData("level number", "LevelNumberUI on 'Widget' finds no LevelManager in the scene; it shows nothing.")]
    [InlineData("progression bar", "LevelProgressionBarUI on 'Widget' finds no LevelManager in the scene; it shows nothing.")]
    [InlineData("score", "ScoreUI on 'Widget' finds no ScoreManager in the scene; it shows nothing.")]
    [InlineData("ranking bar", "LevelRankingBarUI on 'Widget' finds no LevelManager in the scene; it shows nothing.|LevelRankingBarUI on 'Widget' finds no ScoreManager in the scene; it shows nothing.")]
    public void AWidgetInASceneWithoutItsManagerWarnsAndShowsNothing(string widget, string warnings)
    {
        Scene();
        Text label = null!;
        Build(() =>
        {
            var obj = SceneObject.CreateWith<RectTransform>("Widget");
            label = obj.AddComponent<Text>();
            // A text no widget would write, so finding it unchanged at the end proves that nothing
            // was shown.
            label.text = "as authored";
            switch (widget)
            {
                case "level text": obj.AddComponent<LevelTextUI>(); break;
                case "level number": obj.AddComponent<LevelNumberUI>().textMesh = label; break;
                // The bars get their slider first, so that the manager is all they lack.
                case "progression bar": obj.AddComponent<Slider>(); obj.AddComponent<LevelProgressionBarUI>(); break;
                case "score": obj.AddComponent<ScoreUI>().text = label; break;
                case "ranking bar": obj.AddComponent<Slider>(); obj.AddComponent<LevelRankingBarUI>(); break;
            }
        });

        // A row joins several warnings with '|'. The ranking bar needs two managers and must
        // report the level manager first, as the sequences are compared in order.
        Assert.Equal(warnings.Split('|').Select(w => "[VEXO] " + w), World.Warnings.Select(w => w.Text));
        Assert.Empty(World.Errors);
        Assert.Equal("as authored", label.text);
    }
}
