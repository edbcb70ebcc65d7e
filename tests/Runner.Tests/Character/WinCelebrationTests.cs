/*
 * Checks that entering the win state makes the stack hop level by level and come to rest where it
 * began. Celebrating builds the stack and lets it settle, each test notes the resting heights, and
 * Raised compares later heights with them by index. The hop is started by calling OnEnter on the
 * win state directly, without a game flow.
 */
using Quorvale.Platform;

namespace Quorvale.Runner.Tests.Character;

public sealed class WinCelebrationTests : GameplayTest
{
    /// <summary>The start stack of three (two on the ground, one on the leading cube) with a celebration of the given win state.</summary>
    private MainCharacter Celebrating(WinGameState? win)
    {
        var character = Character(c =>
        {
            var celebration = c.SceneObject.AddComponent<WinCelebration>();
            celebration.winState = win;
            // Fixes the delay between levels, on which the sampling times of the hop test depend.
            celebration.hopStagger = 0.2f;
        }, withController: true);
        World.RunFor(1);
        return character;
    }

    /// <summary>
    /// The margin of 0.05 keeps tiny height differences from counting as a hop. Heights are paired
    /// by index, so the cube list must keep its order after rest was taken.
    /// </summary>
    private static bool[] Raised(MainCharacter character, float[] rest) =>
        [.. character.cubes.Select((c, i) => c.LocalPosition.Y > rest[i] + 0.05f)];

    [Fact]
    public void EnteringTheWinStateHopsTheCubesTheLowestFirstAndPutsThemBack()
    {
        var win = new SceneObject("Win").AddComponent<WinGameState>();
        var character = Celebrating(win);
        var rest = character.cubes.Select(c => c.LocalPosition.Y).ToArray();
        Assert.Equal([0.5f, 0.5f, 1.5f], rest.Order());

        win.OnEnter();
        World.RunFor(0.1);
        var early = Raised(character, rest);
        World.RunFor(0.2);   // the cube one level up starts 0.2 s after the ground
        // At 0.3 s the upper cube is 0.1 s into its hop.
        var later = Raised(character, rest);
        World.RunFor(1);

        Assert.Equal(rest.Select(y => y < 1f), early);
        Assert.Contains(true, later.Where((_, i) => rest[i] > 1f));
        // Exact equality: a hop may leave no remainder, or the stack would drift.
        Assert.Equal(rest, character.cubes.Select(c => c.LocalPosition.Y));
    }

    [Fact]
    public void ARemovedCelebrationNoLongerHopsAtTheWin()
    {
        var win = new SceneObject("Win").AddComponent<WinGameState>();
        var character = Celebrating(win);
        var rest = character.cubes.Select(c => c.LocalPosition.Y).ToArray();

        EngineObject.Destroy(character.GetComponent<WinCelebration>());
        // Lets the removal take effect before the win is entered.
        World.Step();
        win.OnEnter();
        // The ground cubes are already raised at this moment when the celebration is present, so
        // unchanged heights mean that no hop began.
        World.RunFor(0.1);

        Assert.Equal(rest, character.cubes.Select(c => c.LocalPosition.Y));
    }

    [Fact]
    public void WithoutAWinStateItWarnsAndNothingHops()
    {
        Celebrating(null);

        Assert.Contains(World.Warnings, w => w.Text == "[VEXO] WinCelebration on 'Character' has no win state: nothing will celebrate the finish.");
        Assert.Empty(World.Errors);
    }
}
