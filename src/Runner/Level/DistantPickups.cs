using System.Numerics;
using System.Runtime.InteropServices;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Physics;

namespace Quorvale.Runner;

/// <summary>
/// Keeps the triggers of a level's pickups off while the character is too far away for any of its cubes to
/// reach them, and switches each on again as the character comes within <see cref="WakeMargin"/> of that
/// reach. A gem bobs and turns at every frame, so an awake one is a moving collider that the physics looks at
/// again at every step, also the many far ahead on the path and those left behind; asleep, it is not in the
/// physics at all. Only the cubes, which ride with the character (also those knocked off, until they go),
/// pick gems, and nothing else acts on a gem's contacts, so the level plays the same.
/// </summary>
public sealed class DistantPickups
{
    /// <summary>Metres beyond the farthest child of the character at which a pickup's trigger is switched on.</summary>
    public const float WakeMargin = 10f;

    // Room for the gems of the longest level, made with the level's copy rather than as it starts.
    private readonly List<Sleeper> pickups = new(64);
    private readonly List<Pickable> found = new(64);

    /// <summary>False: every pickup's trigger stays on, as the level file has it.</summary>
    public bool Sleeping { get; set; } = true;

    /// <summary>The pickups of the level with a trigger switched on, each known by where it stands now.</summary>
    public void Collect(SceneObject level)
    {
        pickups.Clear();
        level.GetComponentsInChildren(found);
        foreach (var pickable in found)
        {
            if (pickable.GetComponent<Collider>() is { Enabled: true } trigger) pickups.Add(new Sleeper(trigger, pickable.Transform.Position));
        }
        found.Clear();
    }

    /// <summary>The pickups whose trigger is off now.</summary>
    public int Asleep
    {
        get
        {
            var count = 0;
            foreach (var p in pickups) count += p.Asleep ? 1 : 0;
            return count;
        }
    }

    /// <summary>Switches each pickup's trigger on or off for the character standing at <paramref name="position"/>.</summary>
    public void Update(MainCharacter character, Vector3 position)
    {
        var reach = Reach(character) + WakeMargin;
        var reachSquared = reach * reach;
        foreach (ref var p in CollectionsMarshal.AsSpan(pickups))
        {
            if (!p.Trigger.IsAlive()) continue;
            var asleep = Sleeping && Vector3.DistanceSquared(position, p.Position) > reachSquared;
            if (asleep == p.Asleep) continue;
            p.Asleep = asleep;
            p.Trigger.Enabled = !asleep;
        }
    }

    // The farthest child of the character (its cubes, also those knocked off and still flying) from its origin.
    private static float Reach(MainCharacter character)
    {
        var transform = character.Transform;
        var farthest = 0f;
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++) farthest = Math.Max(farthest, children[i].LocalPosition.LengthSquared());
        var scale = Vector3.Abs(transform.LossyScale);
        return MathF.Sqrt(farthest) * Math.Max(scale.X, Math.Max(scale.Y, scale.Z)) + 1f;
    }

    private struct Sleeper(Collider trigger, Vector3 position)
    {
        public readonly Collider Trigger = trigger;
        public readonly Vector3 Position = position;
        public bool Asleep;
    }
}
