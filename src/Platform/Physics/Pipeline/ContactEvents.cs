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

    /// <summary>Compares the two steps' pairs and queues the notifications; manifolds no longer needed go back to the pool.</summary>
    public void Build(NarrowPhase narrow)
    {
        events.Clear();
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
                events.Add(new ContactEvent(gone, gone.IsTrigger ? HookKind.TriggerExit : HookKind.CollisionExit));
                continue;
            }
            var pair = current[j++];
            pair.Manifold?.Publish(pair.A, pair.B);
            if (order == 0)
            {
                var old = previous[i++];
                if (old.Manifold is not null) narrow.ReturnManifold(old.Manifold);
                events.Add(new ContactEvent(pair, pair.IsTrigger ? HookKind.TriggerStay : HookKind.CollisionStay));
            }
            else
            {
                events.Add(new ContactEvent(pair, pair.IsTrigger ? HookKind.TriggerEnter : HookKind.CollisionEnter));
            }
        }
    }

    private static void WakeIfSleeping(Rigidbody? body)
    {
        if (body is { IsSleeping: true }) body.WakeUp();
    }

    /// <summary>Sends the queued notifications to both sides, A's first.</summary>
    public void Deliver(NarrowPhase narrow)
    {
        for (var e = 0; e < events.Count; e++)
        {
            var ev = events[e];
            var pair = ev.Pair;
            var m = pair.Manifold;
            Deliver(pair.A, ev.Kind, pair.B, m?.ViewA);
            Deliver(pair.B, ev.Kind, pair.A, m?.ViewB);
            if (m is not null && (ev.Kind == HookKind.CollisionExit)) narrow.ReturnManifold(m);
        }
        events.Clear();
    }

    private void Deliver(Collider self, HookKind kind, Collider other, Collision? collision)
    {
        var start = receivers.Count;
        var obj = self.SceneObject;
        CollectReceivers(obj, kind);
        var body = self.Body;
        if (body is not null && body.IsAttached && body.SceneObject != obj) CollectReceivers(body.SceneObject, kind);
        for (var i = start; i < receivers.Count; i++)
        {
            var r = receivers[i];
            if (r.IsActiveAndEnabled) r.CallContactHook(kind, other, collision);
        }
        receivers.RemoveRange(start, receivers.Count - start);
    }

    private void CollectReceivers(SceneObject obj, HookKind kind)
    {
        if (obj.IsDestroyed || (obj.ComponentHooks & HookMasks.Of(kind)) == 0) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && b.HasHook(kind)) receivers.Add(b);
        }
    }

    private readonly record struct ContactEvent(ContactPair Pair, HookKind Kind);
}
