using System.Numerics;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Physics;

namespace Quorvale.Platform.Tests.Physics;

/// <summary>Room made ahead for bodies that wake later: their fall and their contacts allocate nothing.</summary>
public sealed class ContactReserveTests
{
    /// <summary>
    /// Eight pieces of a crate wait inactive (made and put away with their level); woken, pushed apart and left to fall and settle on the ground
    /// (and on each other), their steps allocate nothing once room was made for them, while without it the
    /// contact records and the stages' places are made as they come.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PiecesWokenAfterAReserveFallAndSettleWithoutAllocating(bool reserved)
    {
        using var world = new TestWorld();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        // Posts along a lane, as a level's gates stand: the sweep runs along it before and after the pieces come.
        for (var z = 1; z <= 10; z++)
        {
            var post = new SceneObject("Post");
            post.Transform.Position = new Vector3(8, 1, z * 10);
            post.AddComponent<BoxCollider>();
        }
        // A trigger over two of them, as a gate's: the step has had pairs to sort before the pieces come.
        var gate = new SceneObject("Gate");
        gate.Transform.Position = new Vector3(8, 1, 15);
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.size = new Vector3(1, 1, 12);
        trigger.isTrigger = true;
        var holder = new SceneObject("Crate");
        holder.SetActive(false);
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 8; i++)
        {
            var piece = new SceneObject("Piece", holder.Transform);
            piece.Transform.Position = new Vector3(i % 2 * 0.6f, 0.3f + i / 4 * 0.6f, i / 2 % 2 * 0.6f);
            piece.Transform.LocalScale = new Vector3(0.56f);
            piece.AddComponent<BoxCollider>();
            bodies.Add(piece.AddComponent<Rigidbody>());
        }
        // Up once, hanging clear of the ground, as a crate's pieces are made with their level: the stages know them.
        holder.SetActive(true);
        world.Step(1);
        holder.SetActive(false);
        world.Step(3);
        var physics = world.GetSystem<PhysicsSystem>();
        if (reserved) physics.Reserve(bodies.Count);

        holder.SetActive(true);
        foreach (var body in bodies) body.AddExplosionForce(500, new Vector3(0.3f, 0, -0.5f), 4);
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(240);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(bodies, b => Assert.InRange(b.Transform.Position.Y, 0f, 1.5f));
        if (reserved) Assert.Equal(0, allocated);
        else Assert.True(allocated > 0, "the pieces' contacts were made without room ahead and allocated nothing: the test shows nothing");
    }

    /// <summary>Reserves add up while their owners live; one given back leaves the room made, so the next of the same size makes none.</summary>
    [Fact]
    public void ReservesAddUpAndAReleasedOneLeavesItsRoom()
    {
        using var world = new TestWorld();
        var physics = world.GetSystem<PhysicsSystem>();
        physics.Reserve(8);
        physics.Reserve(8);
        Assert.Equal(16, physics.ReservedBodies);

        physics.Release(8);
        var before = GC.GetAllocatedBytesForCurrentThread();
        physics.Reserve(8);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(16, physics.ReservedBodies);

        physics.Release(100);
        Assert.Equal(0, physics.ReservedBodies);
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.Reserve(-1));
    }
}
