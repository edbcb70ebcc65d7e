/*
 * Runs a character down a straight path into one wall and counts the cubes that real contacts
 * knock off. Each row pairs a wall, picked by cube count and draw, with the formation value the
 * stack is given. The character is put on the path and reshaped before the gate is built, and
 * launched only after that.
 */
using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Physics;
using Quorvale.Platform.Splines;

namespace Quorvale.Runner.Tests.Gates;

/// <summary>A character running down a straight path through one generated wall, with real contacts.</summary>
public sealed class GatePassageTests : GameplayTest
{
    [Theory]
    [InlineData(3, 3, 0f, 0)]
    [InlineData(3, 3, 0.5f, 3)]   // both ground cubes strike the posts: the leading one takes its column, then the last one goes
    [InlineData(3, 0, 1f, 0)]
    [InlineData(3, 0, 0.5f, 1)]
    [InlineData(5, 3, 0.5f, 0)]
    [InlineData(5, 2, 0.5f, 2)]
    public void AFittingFormationPassesCleanAndAWrongOneLosesCubes(int cubes, int draw, float value, int lost)
    {
        SplinePath? path = null;
        using (World.BeginBuild())
        {
            path = new SceneObject("Path").AddComponent<SplinePath>();
            path.points = [new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(0, 0, 20), new Vector3(0, 0, 30)];
        }
        var character = Character(c =>
        {
            c.numberOfCubeAtStart = cubes;
            var body = c.SceneObject.AddComponent<BoxCollider>();
            body.isTrigger = true;
            body.center = new Vector3(0, 0.5f, 0);
            body.size = new Vector3(0.5f);
        });
        character.Spline!.Attach(path!);
        character.InitOnSpline();
        Reshape(character, value);
        var door = Gate(new Vector3(0, 0, 12));
        door.ConstructDoor(cubes, draw);
        character.ProjectedDoor = door;
        var exits = 0;
        door.onCharacterExit += _ => exits++;
        // New pieces start at zero size, so the wall needs this time to grow in before anything
        // reaches it.
        World.RunFor(0.5);

        character.Launch();
        World.RunFor(2.5);

        // The exit is raised once in each row, even where all three cubes are lost; a single lost
        // cube is enough to clear canConstructGate.
        Assert.Equal(1, exits);
        Assert.Equal(cubes - lost, character.GetNumberOfCubes);
        Assert.Equal(lost > 0, character.HasLostCubes);
        Assert.Equal(lost == 0, door.canConstructGate);
        Assert.Empty(World.Errors);
    }
}
