/*
 * Checks which contacts make a Pickable report a pick, and how its events can end the picking.
 * Contact sets up one pickup and one player for the single-contact tests; the two-picker test
 * stages its own scene. Both the code handler and the scene event write to Journal, so the tests
 * read picks, their number and their order from its entries.
 */
using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Physics;

namespace Quorvale.Modules.Tests.Behaviours;

/// <summary>A component whose public method a pickable's scene event calls.</summary>
public class PickListener : Behaviour
{
    public void Heard() => Journal.Add("scene event");
}

public sealed class PickableTests : ModulesTest
{
    /// <summary>
    /// This is a layer index, while pickableBy is a bit mask, so it is shifted first: 1 &lt;&lt; 10
    /// is 1024, and layer 9 tests bit 512, which that mask lacks.
    /// </summary>
    private const int PlayerLayer = 10;

    /// <summary>A pickup at the origin and a dynamic box on <paramref name="layer"/> overlapping it, stepped once.</summary>
    private Pickable Contact(int mask, bool byTrigger, bool byCollision, bool pickupIsTrigger, int layer = PlayerLayer)
    {
        var pickup = World.Create<Pickable>("Pickup");
        pickup.pickableBy = mask;
        pickup.pickableByTrigger = byTrigger;
        pickup.pickableByCollision = byCollision;
        pickup.SceneObject.AddComponent<BoxCollider>().isTrigger = pickupIsTrigger;
        pickup.onPicked += (p, by) => Journal.Add($"picked {p.Name} by {by.Name}");
        pickup.onPickedEvent.AddCall(World.Create<PickListener>("Listener"), nameof(PickListener.Heard));

        var player = new SceneObject("Player") { Layer = layer };
        player.Transform.Position = new Vector3(0.5f, 0, 0);
        player.AddComponent<BoxCollider>();
        var body = player.AddComponent<Rigidbody>();
        // Without gravity the player stays level with the pickup, so the overlap is the only thing
        // being tested.
        body.useGravity = false;
        World.Step(3);
        return pickup;
    }

    [Theory]
    [InlineData(0, true, true, true, PlayerLayer, false)]                    // the default mask picks nothing
    [InlineData(1 << PlayerLayer, true, false, true, PlayerLayer, true)]
    [InlineData(1 << PlayerLayer, true, false, true, 9, false)]              // another layer
    [InlineData(-1, true, false, true, 9, true)]                             // every layer
    [InlineData(1 << PlayerLayer, false, false, true, PlayerLayer, false)]   // trigger entries not wanted
    [InlineData(1 << PlayerLayer, true, false, false, PlayerLayer, false)]   // a collision, not wanted
    [InlineData(1 << PlayerLayer, false, true, false, PlayerLayer, true)]
    public void APickNeedsALayerOfTheMaskAndAWantedKindOfContact(int mask, bool byTrigger, bool byCollision, bool pickupIsTrigger, int layer, bool picked)
    {
        Contact(mask, byTrigger, byCollision, pickupIsTrigger, layer);

        // The exact list also fixes the order, handler before scene event, and shows that a
        // contact lasting several steps picks once.
        Assert.Equal(picked ? ["picked Pickup by Player", "scene event"] : [], Journal.Entries);
    }

    [Fact]
    public void APickableStaysAndIsPickedAgainUntilItsEventDestroysIt()
    {
        var pickup = Contact(1 << PlayerLayer, true, false, true);
        // A direct call needs no contact. Each pick adds two entries, so the contact and this call
        // make four.
        pickup.Pick(pickup.SceneObject);
        Assert.Equal(4, Journal.Entries.Count);

        // The call is added only now, so the two earlier picks leave the pickup alive and the
        // third one destroys it.
        pickup.onPickedEvent.AddCall(pickup, nameof(Pickable.DestroySceneObject));
        pickup.Pick(pickup.SceneObject);
        World.Step();

        Assert.False(pickup.IsAlive());
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void TwoPickersEnteringInOneStepPickTwiceUnlessTheEventStopsPicking(bool stop, int picks)
    {
        var pickup = World.Create<Pickable>("Pickup");
        pickup.pickableBy = 1 << PlayerLayer;
        pickup.SceneObject.AddComponent<BoxCollider>().isTrigger = true;
        pickup.onPicked += (p, by) => Journal.Add($"picked by {by.Name}");
        // The first pick runs StopPicking through the event, so the second contact of the same
        // step must already be refused: one entry instead of two.
        if (stop) pickup.onPickedEvent.AddCall(pickup, nameof(Pickable.StopPicking));
        // The two boxes sit half a unit to either side of the pickup at the origin, so both
        // overlap it from the start.
        foreach (var x in new[] { -0.5f, 0.5f })
        {
            var player = new SceneObject($"Player {x}") { Layer = PlayerLayer };
            player.Transform.Position = new Vector3(x, 0, 0);
            player.AddComponent<BoxCollider>().isTrigger = true;
        }
        World.Step(3);

        Assert.Equal(picks, Journal.Entries.Count);
    }
}
