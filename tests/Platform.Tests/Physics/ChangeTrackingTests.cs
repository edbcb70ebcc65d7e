using System.Numerics;
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Physics;

namespace Quorvale.Platform.Tests.Physics;

/// <summary>
/// The physics looks only at the colliders it was told changed, and keeps the pairs of the others from step
/// to step. A run of random changes (moves of objects and parents, shapes, trigger flags, layers, bodies
/// coming, going and changing kind, objects and colliders switched off and on, destroyed and added, jumps,
/// listeners coming and going, bodies falling onto a ground and resting there), with queries between the
/// steps, gives the same hooks in the same order across all objects, the same query answers and contact
/// counts as the same run in which every step looks at every collider and tests every pair anew.
/// </summary>
public sealed class ChangeTrackingTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void WhatThePhysicsIsToldMatchesLookingAtEverything(int seed)
    {
        var told = Play(seed, lookAtEverything: false);
        var looked = Play(seed, lookAtEverything: true);
        Assert.Equal(looked.Count, told.Count);
        for (var i = 0; i < looked.Count; i++) Assert.Equal(looked[i], told[i]);
        Assert.Contains(told, line => line.Contains("trigger-enter", StringComparison.Ordinal));
        Assert.Contains(told, line => line.Contains("trigger-exit", StringComparison.Ordinal));
    }

    /// <summary>After a jump, the collider's way starts where it landed: a move at a later step is swept from there, through a thin wall.</summary>
    [Fact]
    public void AMoveAfterAJumpIsSweptFromWhereItLanded()
    {
        using var world = new TestWorld();
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 5);
        var wallBox = wall.AddComponent<BoxCollider>();
        wallBox.size = new Vector3(4, 4, 0.1f);
        wallBox.isTrigger = true;
        var log = wall.AddComponent<ContactRecorder>();
        var runner = new SceneObject("runner");
        runner.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        world.Frame(world.Time.FixedDeltaTime);

        PhysicsSystem.Teleported(runner.Transform);
        world.Frame(world.Time.FixedDeltaTime);
        world.Frame(world.Time.FixedDeltaTime);
        runner.Transform.Position = new Vector3(0, 0, 10);
        world.Frame(world.Time.FixedDeltaTime);
        world.Frame(world.Time.FixedDeltaTime);

        Assert.Equal(["trigger-enter:runner", "trigger-exit:runner"], log.Take());
    }

    private static List<string> Play(int seed, bool lookAtEverything)
    {
        using var world = new TestWorld(seed: seed);
        var physics = world.GetSystem<PhysicsSystem>();
        var random = new Random(seed);
        var holders = Enumerable.Range(0, 4).Select(i => new SceneObject($"holder{i}")).ToList();
        var boxes = new List<BoxCollider>();
        // Every hook of the step in the order it came, across all the objects.
        var journal = new List<string>();
        var made = 0;
        BoxCollider Add()
        {
            var parent = random.Next(3) == 0 ? holders[random.Next(holders.Count)].Transform : null;
            var obj = new SceneObject($"b{made++}", parent);
            obj.Transform.Position = new Vector3(random.NextSingle() * 8, random.NextSingle() * 2, random.NextSingle() * 30);
            // Some without a listener: their pairs among themselves go quiet until one comes.
            if (random.Next(3) != 0) obj.AddComponent<ContactRecorder>().journal = journal;
            var box = obj.AddComponent<BoxCollider>();
            box.size = new Vector3(0.5f + random.NextSingle() * 2);
            box.isTrigger = random.Next(4) != 0;
            // Some fall, onto the ground and each other.
            if (random.Next(6) == 0)
            {
                box.isTrigger = false;
                obj.AddComponent<Rigidbody>();
            }
            boxes.Add(box);
            return box;
        }
        for (var i = 0; i < 60; i++) Add();
        // Boxes whose bodies turn dynamic fall onto the ground and rest there, in contacts carried from step to step.
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(4, -1.5f, 15);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 80);
        ground.AddComponent<ContactRecorder>().journal = journal;

        var log = new List<string>();
        for (var step = 0; step < 150; step++)
        {
            for (var change = random.Next(4); change > 0; change--)
            {
                var box = boxes[random.Next(boxes.Count)];
                var obj = box.SceneObject;
                switch (random.Next(15))
                {
                    // Far enough now and then to pass through a box between two steps, which only the sweep sees.
                    case 0: obj.Transform.Position += new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() * 8 - 4); break;
                    case 1: holders[random.Next(holders.Count)].Transform.Position = new Vector3(random.NextSingle() * 4, 0, random.NextSingle() * 10); break;
                    case 2: box.size = new Vector3(0.5f + random.NextSingle() * 2); break;
                    case 3: box.center = new Vector3(0, random.NextSingle(), 0); break;
                    case 4: box.isTrigger = !box.isTrigger; break;
                    case 5: obj.Layer = obj.Layer == 0 ? 4 : 0; break;
                    case 6:
                        if (obj.GetComponent<Rigidbody>() is { } body) EngineObject.DestroyImmediate(body);
                        else obj.AddComponent<Rigidbody>().isKinematic = random.Next(2) == 0;
                        break;
                    case 7:
                        if (obj.GetComponent<Rigidbody>() is { } kind) kind.isKinematic = !kind.isKinematic;
                        break;
                    case 8: obj.SetActive(!obj.ActiveSelf); break;
                    case 9:
                        boxes.Remove(box);
                        EngineObject.DestroyImmediate(obj);
                        Add();
                        break;
                    case 10:
                        obj.Transform.Position = new Vector3(random.NextSingle() * 8, 0, random.NextSingle() * 30);
                        PhysicsSystem.Teleported(obj.Transform);
                        break;
                    case 11: physics.IgnoreLayerCollision(0, 4, random.Next(2) == 0); break;
                    case 12: PhysicsSystem.Teleported(obj.Transform); break;   // the next move is a jump too
                    case 13: box.Enabled = !box.Enabled; break;
                    case 14:
                        if (obj.GetComponent<ContactRecorder>() is { } recorder) EngineObject.DestroyImmediate(recorder);
                        else obj.AddComponent<ContactRecorder>().journal = journal;
                        break;
                }
            }
            if (random.Next(3) == 0)
            {
                var origin = new Vector3(random.NextSingle() * 8, 1, -2);
                log.Add($"{step} ray " + string.Join(",", physics.RaycastAll(new Ray(origin, Vector3.UnitZ), 40f).Select(h => $"{h.Collider.Name}@{h.Distance}")));
                log.Add($"{step} sphere " + string.Join(",", physics.OverlapSphere(origin + new Vector3(0, 0, random.NextSingle() * 30), 2f).Select(c => c.Name)));
            }
            // Setting a layer rule to what it is tells nothing, but makes the step look at every collider.
            if (lookAtEverything) physics.IgnoreLayerCollision(31, 31, ignore: false);
            world.Frame(world.Time.FixedDeltaTime);
            log.Add($"{step} contacts {physics.ContactCount}");
            log.AddRange(journal.Select(call => $"{step} {call}"));
            journal.Clear();
        }
        return log;
    }
}
