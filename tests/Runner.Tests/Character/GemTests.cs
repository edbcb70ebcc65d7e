using Quorvale.Modules;
using Quorvale.Platform;

namespace Quorvale.Runner.Tests.Character;

/// <summary>
/// The score gems as the level files hold them, met by each formation of the stack: the cubes pick them,
/// so the formation decides which are reached; and each level's rank thresholds follow from its gems.
/// </summary>
public sealed class GemTests : GameplayTest
{
    public static TheoryData<int, int, string, bool> Meetings => new()
    {
        // cubes, cubes on the ground, the gem (its kind and the first of that kind in level 1), picked.
        // A column of three: the centre gem and both high gems, no side gem.
        { 3, 1, "Centre", true }, { 3, 1, "HighLow", true }, { 3, 1, "HighTop", true }, { 3, 1, "SideLeft", false }, { 3, 1, "SideRight", false },
        // A row of three: the centre and both side gems, no high gem.
        { 3, 3, "Centre", true }, { 3, 3, "HighLow", false }, { 3, 3, "HighTop", false }, { 3, 3, "SideLeft", true }, { 3, 3, "SideRight", true },
        // A row of two with one cube on it: the lower high gem only, besides the centre.
        { 3, 2, "Centre", true }, { 3, 2, "HighLow", true }, { 3, 2, "HighTop", false }, { 3, 2, "SideLeft", false }, { 3, 2, "SideRight", false },
        // The widest rows reach the sides; a column of two only the lower high gem.
        { 5, 5, "SideLeft", true }, { 4, 4, "SideRight", true }, { 5, 5, "HighLow", false },
        { 2, 1, "HighLow", true }, { 2, 1, "HighTop", false },
    };

    [Theory]
    [MemberData(nameof(Meetings))]
    public void EachFormationPicksTheGemsItsCubesReach(int cubes, int ground, string gem, bool picked)
    {
        var character = Character(c => c.numberOfCubeAtStart = cubes);
        World.RunFor(0.5);
        Reshape(character, (ground - 1f) / cubes + 0.01f);
        Assert.Equal(ground, character.currentNumberCubeOnGround);

        // The gem's root stands on the path's centre line, so it is placed where the character stands.
        var original = Find(Assets.LoadTemplate("levels/level1.json"), gem);
        var copy = EngineObject.Instantiate(original.SceneObject, character.Transform.Position, character.Transform.Rotation);
        var pickable = copy.GetComponentInChildren<Pickable>()!;
        // No score manager here: the pick is seen through the pickable, and the rest of its event still runs.
        pickable.onPickedEvent.RemoveCallsTo(pickable.GetComponent<ScorableAdd>()!);
        var pickers = new List<SceneObject>();
        pickable.onPicked += (_, by) => pickers.Add(by);
        World.RunFor(1.0);   // longer than a bob, so the gem has been at every height of it

        Assert.Equal(picked ? 1 : 0, pickers.Count);
        Assert.All(pickers, by => Assert.NotNull(by.GetComponent<PlayerCube>()));   // a cube, never the character's own trigger
        Assert.Equal(picked, !pickable.IsAlive());
        // The only complaint is the one of this fixture: the scorable finds no score manager to join.
        Assert.All(World.Errors, e => Assert.Contains("could not register with a ScoreManager", e.ToString(), StringComparison.Ordinal));
    }

    private static Transform Find(SceneObject level, string gem)
    {
        var gems = level.Transform.Find("Pickups")!;
        var all = Enumerable.Range(0, gems.ChildCount).Select(gems.GetChild).ToList();
        var kind = gem.StartsWith("High", StringComparison.Ordinal) ? "High" : gem.StartsWith("Side", StringComparison.Ordinal) ? "Side" : "Centre";
        var ofKind = all.Where(t => t.SceneObject.Name.StartsWith(kind + " gem", StringComparison.Ordinal)).ToList();
        Func<Transform, float> height = t => t.GetChild(0).LocalPosition.Y;
        Func<Transform, float> across = t => t.GetChild(0).LocalPosition.X;
        return gem switch
        {
            "HighLow" => ofKind.First(t => height(t) < 2f),
            "HighTop" => ofKind.First(t => height(t) > 2f),
            "SideLeft" => ofKind.First(t => across(t) < 0f),
            "SideRight" => ofKind.First(t => across(t) > 0f),
            _ => ofKind[0],
        };
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(9)]
    public void TheTopRankNeedsMoreGemsThanOneFormationTakes(int index)
    {
        var level = Assets.LoadTemplate($"levels/level{index}.json");
        var gems = level.Transform.Find("Pickups")!;
        var names = Enumerable.Range(0, gems.ChildCount).Select(i => gems.GetChild(i).SceneObject.Name).ToList();
        int Count(string kind) => names.Count(n => n.StartsWith(kind + " gem", StringComparison.Ordinal));
        var all = names.Count;
        var (centre, high, side) = (Count("Centre"), Count("High"), Count("Side"));
        Assert.Equal(all, centre + high + side);
        Assert.True(high > 0 && side > 0, "a level holds gems of both kinds a formation chooses between");

        var ranking = level.GetComponent<LevelRanking>()!.rankingValues;
        var oneFormation = centre + Math.Max(high, side);
        var top = Math.Min(all, Math.Max((int)Math.Ceiling(0.9 * all), oneFormation + 1));
        Assert.Equal([0f, (float)Math.Ceiling(all / 3.0), (float)Math.Ceiling(2.0 * all / 3.0), top], ranking);
        Assert.True(ranking[^1] > oneFormation && ranking[^1] <= all);
    }
}
