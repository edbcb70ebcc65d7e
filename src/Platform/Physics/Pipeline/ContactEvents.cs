using System.Runtime.InteropServices;

namespace Quorvale.Platform.Physics;

/// <summary>
/// The hooks of a step: this step's pairs are merged with the last step's (both in creation order) into
/// enter, stay and exit notifications, which are delivered after the step's pairs were swapped, so that a
/// hook may change colliders freely. A solid pair's notification carries its manifold's two records (contact
/// points, normal, impulse, relative velocity), one seen from each side.
/// </summary>
internal sealed class ContactEvents
{
    private readonly List<ContactEvent> events = [];
    private readonly List<Behaviour> receivers = [];
    private int epoch;

    /// <summary>Room for the notifications of <paramref name="pairs"/> more pairs (an exit of one and the enter of another in the same step, say).</summary>
    public void Reserve(int pairs) => events.Capacity += pairs * 2;

    /// <summary>Compares the two steps' pairs and queues the notifications; manifolds no longer needed go back to the pool.</summary>
    public void Build(NarrowPhase narrow, int epoch)
    {
        events.Clear();
        this.epoch = epoch;
        var previous = CollectionsMarshal.AsSpan(narrow.PreviousPairs);
        var current = CollectionsMarshal.AsSpan(narrow.CurrentPairs);
        int i = 0, j = 0;
        while (i < previous.Length || j < current.Length)
        {
            var order = i >= previous.Length ? 1 : j >= current.Length ? -1 : ContactPair.Compare(previous[i], current[j]);
            if (order < 0)
            {
                var gone = previous[i++];
                gone.Manifold?.PublishExit();
                WakeIfSleeping(gone.A.Body);
                WakeIfSleeping(gone.B.Body);
                events.Add(new ContactEvent(gone, gone.IsTrigger ? HookKind.TriggerExit : HookKind.CollisionExit, -1));
                continue;
            }
            var pair = current[j++];
            pair.Manifold?.Publish(pair.A, pair.B);
            if (order == 0)
            {
                var old = previous[i++];
                if (old.Manifold is not null) narrow.ReturnManifold(old.Manifold);
                // A stay that nobody listens to, as was found at an earlier stay with the same components, is not sent.
                if (pair.QuietEpoch != epoch + 1) events.Add(new ContactEvent(pair, pair.IsTrigger ? HookKind.TriggerStay : HookKind.CollisionStay, j - 1));
            }
            else
            {
                events.Add(new ContactEvent(pair, pair.IsTrigger ? HookKind.TriggerEnter : HookKind.CollisionEnter, -1));
            }
        }
    }

    private static void WakeIfSleeping(Rigidbody? body)
    {
        if (body is { IsSleeping: true }) body.WakeUp();
    }

    /// <summary>Sends the queued notifications to both sides, A's first (the step's pairs are the narrow phase's previous ones by now).</summary>
    public void Deliver(NarrowPhase narrow, World world)
    {
        var pairs = CollectionsMarshal.AsSpan(narrow.PreviousPairs);
        for (var e = 0; e < events.Count; e++)
        {
            var ev = events[e];
            var pair = ev.Pair;
            var m = pair.Manifold;
            var heard = Deliver(pair.A, ev.Kind, pair.B, m?.ViewA);
            heard |= Deliver(pair.B, ev.Kind, pair.A, m?.ViewB);
            // Nobody on either side has the stay hook: later stays go unsent until a component comes or goes.
            if (!heard && ev.Index >= 0 && world.ComponentEpoch == epoch && ev.Index < pairs.Length) pairs[ev.Index].QuietEpoch = epoch + 1;
            if (m is not null && (ev.Kind == HookKind.CollisionExit)) narrow.ReturnManifold(m);
        }
        events.Clear();
    }

    /// <summary>Calls the hook on one side; false when no behaviour there has it at all (enabled or not).</summary>
    private bool Deliver(Collider self, HookKind kind, Collider other, Collision? collision)
    {
        var start = receivers.Count;
        var obj = self.SceneObject;
        CollectReceivers(obj, kind);
        var body = self.Body;
        if (body is not null && body.IsAttached && body.SceneObject != obj) CollectReceivers(body.SceneObject, kind);
        var any = receivers.Count > start;
        for (var i = start; i < receivers.Count; i++)
        {
            var r = receivers[i];
            if (r.IsActiveAndEnabled) r.CallContactHook(kind, other, collision);
        }
        receivers.RemoveRange(start, receivers.Count - start);
        return any;
    }

    private void CollectReceivers(SceneObject obj, HookKind kind)
    {
        if (obj.IsDestroyed || (obj.ComponentHooks & HookMasks.Of(kind)) == 0) return;
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && b.HasHook(kind)) receivers.Add(b);
        }
    }

    /// <summary>A notification; a stay knows where its pair stands in the step's list, to mark it quiet there.</summary>
    private readonly record struct ContactEvent(ContactPair Pair, HookKind Kind, int Index);
}
