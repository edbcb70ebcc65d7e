using System.Numerics;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Physics;
using Quorvale.Tests;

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
        var allocations = ThreadAllocations.Start();
        world.Step(240);
        var allocated = allocations.Bytes;

        Assert.All(bodies, b => Assert.InRange(b.Transform.Position.Y, 0f, 1.5f));
        if (reserved) Assert.Equal(0, allocated);
        else Assert.True(allocated > 0, "the pieces' contacts were made without room ahead and allocated nothing: the test shows nothing");
    }

    /// <summary>
    /// A level with more colliders than the last comes at once, more than the stages had room for, spread across
    /// the lane as well as along it: the room is made in the frame they come, so that the first steps with them
    /// (every one of them new, so a sweep of all, over many strips) allocate nothing.
    /// </summary>
    [Fact]
    public void CollidersComingTogetherHaveTheirRoomMadeInTheFrameTheyCome()
    {
        using var world = new TestWorld();
        // The character, already running, and a smaller level played and gone, as before a level comes.
        var character = new SceneObject("Character");
        character.Transform.Position = new Vector3(-10, 0.5f, -10);
        character.AddComponent<BoxCollider>();
        var first = Level(100);
        first.SetActive(true);
        world.Step(3);
        EngineObject.Destroy(first);
        world.Step(1);
        var level = Level(300);

        level.SetActive(true);
        var allocations = ThreadAllocations.Start();
        world.Step(3);

        Assert.Equal(0, allocations.Bytes);
        // The boxes are in the stages: a ray along the first row meets its first box.
        Assert.True(world.GetSystem<PhysicsSystem>().Raycast(new Ray(new Vector3(-1, 0.5f, 0), Vector3.UnitX), out var hit));
        Assert.Equal(new Vector3(-0.5f, 0.5f, 0), hit.Point);

        static SceneObject Level(int boxes)
        {
            var level = new SceneObject("Level");
            level.SetActive(false);
            for (var i = 0; i < boxes; i++)
            {
                var box = new SceneObject("Box", level.Transform);
                box.Transform.Position = new Vector3(i % 20 * 3f, 0.5f, i / 20 * 3f);
                box.AddComponent<BoxCollider>().isTrigger = true;
            }
            return level;
        }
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
        var allocations = ThreadAllocations.Start();
        physics.Reserve(8);
        Assert.Equal(0, allocations.Bytes);
        Assert.Equal(16, physics.ReservedBodies);

        physics.Release(100);
        Assert.Equal(0, physics.ReservedBodies);
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.Reserve(-1));
    }
}
