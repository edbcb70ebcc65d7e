using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Input;
using Quorvale.Platform.Physics;
using Quorvale.Platform.Rendering;

namespace Quorvale.Runner.Tests.Flow;

/// <summary>What the runner level does around a gate passage, in level 0 of the shipped game, three cubes at the start.</summary>
public sealed class GatePassageFlowTests
{
    public static TheoryData<int, int, bool, int> WrongFormations => new()
    {
        // seed (it draws the first wall), the wall's NumberOnHorizontale, only the touched cube lost, cubes left.
        // A wide wall against a column of three: its bar strikes the middle cube; the remove rule also
        // takes the one above it, the replace rule only the struck one.
        { 1, 3, false, 1 },
        { 1, 3, true, 2 },
        // A column wall against a row of three: both outer cubes strike a post at once; the first
        // contact costs one cube, the second meets a stack of two, which loses none.
        { 2, 0, false, 2 },
        { 2, 0, true, 2 },
        // A step wall (a column of two over a ground row of two) against a column of three: the middle
        // cube strikes the inner post and the top one the high bar, in that order.
        { 13, 1, false, 1 },
        { 13, 1, true, 2 },
    };

    [Theory]
    [MemberData(nameof(WrongFormations))]
    public void AWrongFormationLosesCubesAtTheFirstGateByTheDamageRuleAndIsPenalisedAtTheExit(int seed, int hole, bool onlyTouched, int cubesLeft)
    {
        using var game = new GameScene(seed);
        game.Character.isRemoveOnlyTheCubeTouched = onlyTouched;
        var bot = AutoplayBot.Install(game.World);
        bot.holdWrongFormation = true;
        game.World.Step(2);
        var gate = game.Level.doors[0];
        Assert.Equal(hole, gate.NumberOnHorizontale);

        game.RunUntil(() => game.Level.currentIndexDoor == 1, 10, "the exit from the first gate");

        var character = game.Character;
        Assert.Equal(cubesLeft, character.GetNumberOfCubes);
        Assert.False(gate.canConstructGate);               // struck: broken for good
        Assert.False(character.HasLostCubes);               // the exit applied the penalty
        Assert.Equal(character.startSpeed, character.speed);
        Assert.Equal(character.startSpeed, character.Spline!.followSpeed);
        AssertWallFor(game.Level.doors[1], cubesLeft);      // the next gate is built for what is left
    }

    [Fact]
    public void CleanPassagesAddACubeUpToTheMaximumStepTheSpeedAndTurnTheGateGreen()
    {
        using var game = new GameScene(seed: 5);
        AutoplayBot.Install(game.World);
        game.World.Step(2);
        var seen = new List<(int Cubes, float Speed)>();
        for (var k = 1; k <= 3; k++)
        {
            // The exit from gate k - 1 makes gate k current.
            game.RunUntil(() => game.Level.currentIndexDoor == k, 20, $"the exit from gate {k - 1}");
            seen.Add((game.Character.GetNumberOfCubes, game.Character.speed));
            var passed = game.Level.doors[k - 1];
            Assert.All(passed.gateCubes, piece => Assert.Equal(new Color(0, 1, 0, 1), PieceColour(piece)));
            AssertWallFor(game.Level.doors[k], game.Character.GetNumberOfCubes);
        }
        // Three gates: 3 + 1, + 1, then capped at five; 12.5, 15, 17.5 units per second.
        Assert.Equal([(4, 12.5f), (5, 15f), (5, 17.5f)], seen);
        // After the last one the level keeps it and stops projecting: no gate left, no silhouette.
        game.RunUntil(() => game.Character.ProjectedDoor is null, 60, "the exit from the last gate");
        Assert.Equal(20f, game.Character.speed);
    }

    [Fact]
    public void CubesLostToAnObstacleRebuildTheGateAheadAtOnceAndDropToTheStartSpeed()
    {
        using var game = new GameScene(seed: 4);
        game.World.Step(2);
        var gate = game.Level.doors[0];
        var character = game.Character;
        Assert.Equal(2, character.currentNumberCubeOnGround);   // two on the ground, one on the leading cube
        // A rock in the way of the top cube, well before the first gate; a press starts the run, no drag.
        var rock = new SceneObject("Rock") { Layer = 9 };
        rock.AddComponent<BoxCollider>().size = new Vector3(0.8f);
        rock.Transform.Position = new Vector3(-0.5f, 1.5f, 10f);
        game.World.Pointer().Press(540, 960);

        game.RunUntil(() => character.GetNumberOfCubes < 3, 10, "the rock's hit");

        Assert.Equal(2, character.GetNumberOfCubes);
        Assert.False(character.HasLostCubes);
        Assert.False(character.HasLoseCubesByGate);
        Assert.Equal(character.startSpeed, character.Spline!.followSpeed);
        Assert.True(gate.canConstructGate);
        // The wall is rebuilt for two cubes (its pieces may be the same copies again, handed back out by the pool).
        AssertWallFor(gate, 2);
        Assert.Same(gate, character.ProjectedDoor);
        Assert.True(character.Transform.Position.Z < gate.Transform.Position.Z - 5);
    }

    /// <summary>The gate holds one of the walls a stack of <paramref name="n"/> cubes can pass: column 2n+1 pieces, wide 3, step 2k+2.</summary>
    private static void AssertWallFor(LevelDoor gate, int n)
    {
        var h = gate.NumberOnHorizontale;
        var pieces = gate.gateCubes.Count;
        var fits = (h, pieces) switch
        {
            (0, _) => pieces == 2 * n + 1,
            _ when h == n && n >= 2 => pieces == 3,
            _ when h >= 1 && h <= n - 2 => pieces == 2 * (n - h) + 2,
            _ => false,
        };
        Assert.True(fits, $"a wall with NumberOnHorizontale {h} and {pieces} pieces is not one built for {n} cubes");
    }

    private static Color PieceColour(SceneObject piece) =>
        piece.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.GetOwnMaterial(0)!.Color;
}
