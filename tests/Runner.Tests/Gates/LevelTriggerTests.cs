/*
 * Moves a collider through real trigger volumes and compares the callbacks, in the order raised,
 * with an expected journal. Each test creates its trigger, subscribes handlers that append to the
 * shared journal, places a box made by Player, then steps the world so that the overlap can be
 * noticed before the assertion.
 */
using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Physics;

namespace Quorvale.Runner.Tests.Gates;

public sealed class LevelTriggerTests : GameplayTest
{
    private readonly List<string> journal = [];

    private SceneObject Player(int layer, Vector3 at)
    {
        var player = new SceneObject("Player") { Layer = layer };
        player.Transform.Position = at;
        var box = player.AddComponent<BoxCollider>();
        box.isTrigger = true;
        return player;
    }

    [Theory]
    [InlineData(10, true, true)]
    [InlineData(0, true, false)]
    [InlineData(9, true, false)]
    [InlineData(10, false, false)]
    public void TheFinishLineReportsThePlayersLayerOnly(int layer, bool canTrigger, bool reported)
    {
        var finish = World.Create<WinTrigger>("Finish");
        finish.SceneObject.AddComponent<BoxCollider>().isTrigger = true;
        finish.canTrigger = canTrigger;
        finish.onTriggered += t => journal.Add($"entered {t.Name}");

        Player(layer, Vector3.Zero);
        World.Step(3);

        Assert.Equal(reported ? ["entered Finish"] : [], journal);
    }

    [Fact]
    public void AGateReportsTheCharactersExitOncePerGeneratedWall()
    {
        var door = Gate();
        door.onTriggered += t => journal.Add("entered");
        door.onCharacterExit += d => journal.Add($"left {d.Name}");
        door.GenerateDoor(1);
        var player = Player(10, Vector3.Zero);
        World.Step(3);

        player.Transform.Position = new Vector3(0, 0, 10);
        World.Step(3);
        player.Transform.Position = Vector3.Zero;
        World.Step(3);
        player.Transform.Position = new Vector3(0, 0, 10);
        World.Step(3);
        // The box has gone in and out twice here, yet only the first way out is journalled, while
        // each way in is.
        Assert.Equal(["entered", "left Gate", "entered"], journal);

        // Generating again makes the exit reportable once more, so the third pass adds both
        // "entered" and "left Gate" to the three earlier entries.
        door.GenerateDoor(1);
        player.Transform.Position = Vector3.Zero;
        World.Step(3);
        player.Transform.Position = new Vector3(0, 0, 10);
        World.Step(3);

        Assert.Equal(["entered", "left Gate", "entered", "entered", "left Gate"], journal);
    }
}
