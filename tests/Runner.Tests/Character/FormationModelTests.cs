using System.Numerics;

namespace Quorvale.Runner.Tests.Character;

/// <summary>The formation and the bot's plan as plain values, without a scene.</summary>
public sealed class FormationModelTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(8)]
    public void TheGroundRowTheBotSteersToIsTheOneThatPassesEveryHoleUpToTheStack(int cubes)
    {
        for (var hole = 0; hole <= cubes; hole++)
        {
            var ground = Formation.GroundToPass(hole, cubes);
            Assert.InRange(ground, 1, cubes);
            Assert.True(new Formation(cubes, ground).Passes(hole), $"{cubes} cubes, hole {hole}");
            // No other formation of the stack passes the same hole.
            for (var other = 1; other <= cubes; other++)
            {
                if (other != ground) Assert.False(new Formation(cubes, other).Passes(hole), $"{cubes} cubes, {other} on the ground, hole {hole}");
            }
        }
    }

    [Fact]
    public void TheRowIsCentredAndTheColumnStandsOnTheLeadingCube()
    {
        var formation = new Formation(5, 3);

        Assert.Equal(2, formation.ColumnHeight);
        Assert.Equal(new Vector3(-1f, 0.5f, 0f), formation.GroundCube(0));
        Assert.Equal(new Vector3(1f, 0.5f, 0f), formation.GroundCube(2));
        Assert.Equal(new Vector3(-1f, 2.5f, 0f), formation.ColumnCube(2));
        Assert.Equal((-1.5f, 1.5f, 3f), (formation.Left, formation.Right, formation.Top));
        // The silhouette's reach from the leading cube's centre: to the row's right end and the column's top.
        Assert.Equal((2.5f, 2.5f), (formation.RowEndFromLeader, formation.ColumnEndFromLeader));
    }

    private static readonly BotStyle Plain = new(HoldGround: 0, HoldWrongFormation: false, LookAhead: 14f, Margin: 0.1f, ReplaceRule: false);

    // A hurdle post as the level files place it: 0.3 wide at x 0.1 to 0.4, 1.4 high, a few units ahead.
    private static readonly ObstacleBox Hurdle = new(new Vector3(0.1f, 0f, 4.8f), new Vector3(0.4f, 1.4f, 5.2f));

    // A side block reached by a ground row of four or more.
    private static readonly ObstacleBox SideBlock = new(new Vector3(1.9f, 0f, 4.4f), new Vector3(3.1f, 1.2f, 5.6f));

    // An overhead beam reached by a column four cubes high.
    private static readonly ObstacleBox Beam = new(new Vector3(-3.8f, 3.3f, 4.7f), new Vector3(3.8f, 3.9f, 5.3f));

    public static TheoryData<int, int, int?, float, ObstacleBox[], int> Plans => new()
    {
        // cubes, ground now, gate hole (none: null), gate distance, obstacles, ground chosen
        { 4, 2, 2, 10f, [], 3 },
        { 4, 2, null, 0f, [], 2 },
        { 4, 4, 4, 10f, [], 4 },
        // A side block before the gate: the widest rows are reached, the nearest clear one is taken.
        { 5, 1, 4, 10f, [SideBlock], 3 },
        // A beam before the gate: a column four cubes high is reached, one of three is not.
        { 4, 1, 0, 10f, [Beam], 2 },
        // The same obstacles beyond the gate, or behind the character, count for nothing.
        { 5, 1, 4, 3f, [SideBlock], 5 },
        { 5, 1, 4, 10f, [new ObstacleBox(SideBlock.Min - new Vector3(0, 0, 7f), SideBlock.Max - new Vector3(0, 0, 7f))], 5 },
        // Every formation meets a hurdle: a column of four loses everything, a row loses one cube.
        { 4, 1, 0, 10f, [Hurdle], 2 },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void TheBotSteersToTheGatesFitUnlessAnObstacleBeforeItCostsLess(int cubes, int ground, int? hole, float gateDistance, ObstacleBox[] obstacles, int chosen)
    {
        GateAhead? gate = hole is int h ? new GateAhead(h, gateDistance) : null;

        Assert.Equal(chosen, BotPlanner.ChooseGround(new Formation(cubes, ground), gate, obstacles, Plain));
    }

    [Fact]
    public void HeldFormationsOverrideThePlan()
    {
        var formation = new Formation(4, 2);
        var column = new GateAhead(0, 10f);
        var step = new GateAhead(1, 10f);
        var wrong = Plain with { HoldWrongFormation = true };

        Assert.Equal((1, 2), (BotPlanner.ChooseGround(formation, column, [], Plain), BotPlanner.ChooseGround(formation, step, [], Plain)));
        // A gate built for a column gets the widest row; any other gate a column.
        Assert.Equal((4, 1), (BotPlanner.ChooseGround(formation, column, [], wrong), BotPlanner.ChooseGround(formation, step, [], wrong)));
        // Without a gate there is nothing to get wrong.
        Assert.Equal(2, BotPlanner.ChooseGround(formation, null, [], wrong));
        Assert.Equal(4, BotPlanner.ChooseGround(formation, step, [Hurdle], Plain with { HoldGround = 9 }));
    }

    [Theory]
    [InlineData(4, 1, false, 400f)]
    [InlineData(4, 1, true, 2f)]
    [InlineData(4, 3, false, 1f)]
    [InlineData(2, 1, false, 0.5f)]
    public void AHurdleCostsTheCubesItTakes(int cubes, int ground, bool replaceRule, float cost) =>
        Assert.Equal(cost, BotPlanner.Damage(new Formation(cubes, ground), Hurdle.Min, Hurdle.Max, replaceRule));
}
