using Quorvale.Platform.Physics;

namespace Quorvale.Platform.Tests.Physics;

/// <summary>Writes every trigger and collision hook it gets as "kind:other" into its own list.</summary>
public class ContactRecorder : Behaviour
{
    public readonly List<string> calls = [];
    /// <summary>When set, every call is also written here as "object kind:other", in the order of all the recorders sharing it.</summary>
    public List<string>? journal;
    public Action<ContactRecorder, Collider>? onTriggerStay;
    public Action<ContactRecorder, Collision>? onCollisionEnter;
    public Collision? lastCollision;
    public System.Numerics.Vector3 lastImpulse;
    public int lastContactCount;

    protected override void OnTriggerEnter(Collider other) => Record($"trigger-enter:{other.Name}");

    protected override void OnTriggerStay(Collider other)
    {
        Record($"trigger-stay:{other.Name}");
        onTriggerStay?.Invoke(this, other);
    }

    protected override void OnTriggerExit(Collider other) => Record($"trigger-exit:{other.Name}");

    protected override void OnCollisionEnter(Collision collision)
    {
        Remember(collision);
        Record($"collision-enter:{collision.Collider.Name}");
        onCollisionEnter?.Invoke(this, collision);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        Remember(collision);
        Record($"collision-stay:{collision.Collider.Name}");
    }

    protected override void OnCollisionExit(Collision collision) => Record($"collision-exit:{collision.Collider.Name}");

    private void Record(string call)
    {
        calls.Add(call);
        journal?.Add($"{Name} {call}");
    }

    private void Remember(Collision collision)
    {
        lastCollision = collision;
        lastImpulse = collision.Impulse;
        lastContactCount = collision.ContactCount;
    }

    /// <summary>The calls so far, then forgets them.</summary>
    public string[] Take()
    {
        var result = calls.ToArray();
        calls.Clear();
        return result;
    }
}
