using Quorvale.Platform;

namespace Quorvale.Runner.Tests.Character;

/// <summary>
/// The low post that later levels stand in the middle of the lane, as the level files hold it, struck by
/// each formation of the stack as the character lays it out (default damage rule).
/// </summary>
public sealed class HurdleTests : GameplayTest
{
    public static TheoryData<int, int, int[]> Formations => new()
    {
        // cubes, cubes on the ground, the counts each handled contact leaves.
        // A row: the post stands clear of the seams, so it strikes one ground cube, which goes alone.
        { 5, 5, [4] },
        { 4, 4, [3] },
        { 5, 3, [4] },
        { 5, 2, [4] },
        { 3, 2, [2] },
        // A column: the leading cube, which goes with the column standing on it.
        { 5, 1, [0] },
        { 3, 1, [0] },
        // A stack of two loses nothing, whichever of its cubes is struck.
        { 2, 1, [2, 2] },
        { 2, 2, [2] },
        { 1, 1, [0] },
    };

    [Theory]
    [MemberData(nameof(Formations))]
    public void TheShippedHurdleStrikesOneGroundCubeOfARowAndTakesAColumnWhole(int cubes, int ground, int[] counts)
    {
        var character = Character(c => c.numberOfCubeAtStart = cubes);
        World.RunFor(0.5);
        // A formation value just inside the range that gives that many cubes on the ground.
        Reshape(character, (ground - 1f) / cubes + 0.01f);
        Assert.Equal(ground, character.currentNumberCubeOnGround);
        var leader = character.cubes[0];
        var changes = new List<int>();
        character.onNumberOfCubesChanged += c => changes.Add(c.GetNumberOfCubes);

        // The hurdle's root stands on the path's centre line, so it is placed where the character stands.
        var level = Assets.LoadTemplate("levels/level4.json");
        var hurdle = level.Transform.Find("Hurdles/Hurdle 0");
        Assert.NotNull(hurdle);
        Instantiate(hurdle.SceneObject, character.Transform.Position, character.Transform.Rotation);
        World.RunFor(0.1);

        Assert.Equal(counts, changes);
        Assert.Equal(counts[^1], character.GetNumberOfCubes);
        if (ground >= 2) Assert.Same(leader, character.cubes[0]);   // the row keeps its leading cube and its face
        Assert.Empty(World.Errors);
    }

    private static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        EngineObject.Instantiate(original, position, rotation);
}
