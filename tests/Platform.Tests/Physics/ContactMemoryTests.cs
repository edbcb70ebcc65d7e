using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Physics;

namespace Quorvale.Platform.Tests.Physics;

/// <summary>Contacts of destroyed objects let go of them: nothing the physics keeps for reuse holds a dead hierarchy.</summary>
public sealed class ContactMemoryTests
{
    /// <summary>Eight pieces burst onto the ground and settle, then their holder is destroyed; a weak reference to it is returned.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference BurstAndDestroy(TestWorld world, int steps)
    {
        var holder = new SceneObject("Holder");
        for (var i = 0; i < 8; i++)
        {
            var piece = new SceneObject("Piece", holder.Transform);
            piece.Transform.Position = new Vector3(i % 2 * 0.6f, 0.3f + i / 4 * 0.6f, i / 2 % 2 * 0.6f);
            piece.Transform.LocalScale = new Vector3(0.56f);
            piece.AddComponent<BoxCollider>();
            piece.AddComponent<Rigidbody>().AddExplosionForce(500, new Vector3(0.3f, 0, -0.5f), 4);
        }
        world.Step(steps);
        EngineObject.Destroy(holder);
        world.Step(3);
        return new WeakReference(holder);
    }

    [Theory]
    [InlineData(30)]    // still tumbling
    [InlineData(200)]   // asleep on the ground
    public void DestroyedBodiesAreNotKeptAliveByPooledContacts(int steps)
    {
        using var world = new TestWorld();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);

        var holders = Enumerable.Range(0, 10).Select(_ => BurstAndDestroy(world, steps)).ToList();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Equal(0, holders.Count(h => h.IsAlive));
    }
}
