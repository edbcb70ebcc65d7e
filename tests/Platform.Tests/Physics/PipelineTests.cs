using System.Numerics;
using Quorvale.Platform.Physics;

namespace Quorvale.Platform.Tests.Physics;

using Physics = Quorvale.Platform.Physics.Physics;

/// <summary>The stages' own promises: pruning on the axis of widest spread, queries through the broad phase that miss nothing, cached body links that follow the hierarchy.</summary>
public sealed class PipelineTests : PhysicsFixture
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void SweepsAlongTheLaneAndStillFindsEveryOverlap(int laneAxis)
    {
        var along = laneAxis == 0 ? Vector3.UnitX : Vector3.UnitZ;
        for (var i = 0; i < 60; i++) Box($"t{i}", along * (i * 3f), trigger: true);
        var mover = Box("mover", along * 30.5f);
        FixedStep();
        Assert.Equal(laneAxis, world.GetSystem<PhysicsSystem>().SweepAxis);
        Assert.Equal(["trigger-enter:t10"], RecorderOf(mover).Take());

        mover.Transform.Position = along * 89.6f;
        FixedStep();
        Assert.Equal(["trigger-exit:t10", "trigger-enter:t30"], RecorderOf(mover).Take());
    }

    /// <summary>
    /// Many boxes coming at once, out of order along the lane, are sorted in full rather than one by one; the
    /// boxes level with each other on the sweep axis must keep their order either way (it is the order pairs
    /// and events come in), and every overlap is still found.
    /// </summary>
    [Theory]
    [InlineData(12)]
    [InlineData(3000)]
    public void ManyBoxesComingAtOnceKeepTheOrderOfBoxesLevelWithEachOther(int fillers)
    {
        for (var i = 0; i < 40; i++) Box($"lane{i}", new Vector3(0, 0, i * 3f), trigger: true);
        var mover = Box("mover", new Vector3(0, 0, -50));
        FixedStep();
        RecorderOf(mover).Take();

        var ties = new[] { 3, 0, 2, 1 };
        for (var i = fillers; i > 0; i--)
        {
            Box($"f{i}", new Vector3(0, 5, 200 + i * 0.5f), trigger: true);
            if (i % (fillers / 4) == 0) Box($"tie{ties[i / (fillers / 4) - 1]}", new Vector3(0.1f * i / fillers, 0, 60.5f), trigger: true);
        }
        mover.Transform.Position = new Vector3(0.05f, 0, 60.5f);
        FixedStep();

        var found = new List<Collider>();
        world.GetSystem<PhysicsSystem>().RefreshedBroadPhase().Query(new Vector3(-1, -1, 60), new Vector3(1, 1, 61), found);
        Assert.Equal(["tie1", "tie2", "tie0", "tie3"], found.Select(c => c.Name).Where(n => n.StartsWith("tie", StringComparison.Ordinal)));
        Assert.Equal(5, RecorderOf(mover).Take().Count(e => e.StartsWith("trigger-enter:", StringComparison.Ordinal)));
    }

    /// <summary>Random boxes, some removed again (so that others fill their slots) and a floor longer than all; every query agrees with testing each collider alone.</summary>
    [Fact]
    public void QueriesAgreeWithTestingEveryColliderAlone()
    {
        var random = new Random(7);
        var all = new List<BoxCollider>();
        for (var i = 0; i < 300; i++)
        {
            var box = Box($"b{i}", new Vector3(random.NextSingle() * 12 - 6, random.NextSingle() * 4, random.NextSingle() * 300),
                new Vector3(0.2f + random.NextSingle(), 0.2f + random.NextSingle(), 0.2f + random.NextSingle() * 3), layer: i % 3);
            all.Add(box);
        }
        all.Add(Box("floor", new Vector3(0, -1, 150), new Vector3(14, 1, 320)));
        for (var i = 0; i < all.Count; i += 7)
        {
            EngineObject.DestroyImmediate(all[i].SceneObject);
        }
        all.RemoveAll(b => b.IsDestroyed);
        FixedStep();

        for (var q = 0; q < 200; q++)
        {
            var origin = new Vector3(random.NextSingle() * 16 - 8, random.NextSingle() * 6 - 1, random.NextSingle() * 320 - 10);
            var direction = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            var ray = new Ray(origin, direction);
            var reach = q % 2 == 0 ? float.PositiveInfinity : 20f;
            var mask = q % 5 == 0 ? 1 << 1 : Physics.AllLayers;

            var expected = all.Where(b => LayerMask.Contains(mask, b.SceneObject.Layer))
                .Select(b => (b.Name, Hit: b.Raycast(ray, out var h, reach), h.Distance))
                .Where(h => h.Hit).OrderBy(h => h.Distance).Select(h => h.Name).ToArray();
            Assert.Equal(expected, Physics.RaycastAll(ray, reach, mask).Select(h => h.Collider.Name));
            Assert.Equal(expected.FirstOrDefault(), Physics.Raycast(ray, out var first, reach, mask) ? first.Collider.Name : null);

            var radius = random.NextSingle() * 3;
            var around = all.Where(b => Vector3.DistanceSquared(b.ClosestPoint(origin), origin) <= radius * radius).Select(b => b.Name);
            Assert.Equal(around.Order(), Physics.OverlapSphere(origin, radius).Select(c => c.Name).Order());
        }
    }

    [Fact]
    public void QueriesBetweenStepsSeeWhatMovedOrChangedShape()
    {
        var box = Box("box", new Vector3(0, 0, 5));
        for (var i = 0; i < 20; i++) Box($"far{i}", new Vector3(30, 0, i * 2));
        FixedStep();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out var hit) && hit.Distance == 4.5f);

        box.Transform.Position = new Vector3(0, 0, 9);
        Assert.Equal(8.5f, Physics.Raycast(ray, out hit) ? hit.Distance : -1f);
        box.size = new Vector3(1, 1, 3);
        Assert.Equal(7.5f, Physics.Raycast(ray, out hit) ? hit.Distance : -1f);
        box.Transform.Position = new Vector3(3, 0, 9);
        Assert.False(Physics.Raycast(ray, out _));
    }

    [Fact]
    public void BodyLinksFollowReparentingAndAddedBodies()
    {
        var holder = new SceneObject("holder");
        holder.AddComponent<BoxCollider>();
        var trigger = Box("trigger", Vector3.Zero, trigger: true);
        var log = RecorderOf(trigger);
        FixedStep();
        Assert.Equal(["trigger-enter:holder"], log.Take());

        // Two colliders of one body never meet: moving the trigger under a body that holds the other ends the contact.
        holder.AddComponent<Rigidbody>().isKinematic = true;
        trigger.Transform.SetParent(holder.Transform);
        FixedStep();
        Assert.Equal(["trigger-exit:holder"], log.Take());

        trigger.Transform.SetParent(null);
        FixedStep();
        Assert.Equal(["trigger-enter:holder"], log.Take());

        // A body of its own on the trigger's object separates it again after it was taken under the holder.
        trigger.Transform.SetParent(holder.Transform);
        FixedStep();
        Assert.Equal(["trigger-exit:holder"], log.Take());
        trigger.SceneObject.AddComponent<Rigidbody>().isKinematic = true;
        FixedStep();
        Assert.Equal(["trigger-enter:holder"], log.Take());
    }
}
