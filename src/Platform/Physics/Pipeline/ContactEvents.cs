using System.Runtime.InteropServices;

namespace Quorvale.Platform.Physics;

/// <summary>
/// The hooks of a step: the pairs taken out of the table at this step are merged with those found again
/// (both in creation order) into enter, stay and exit notifications; the pairs that stood still in the table
/// add their stays, a solid one always (its record is written anew) and a trigger one while somebody may hear
/// it; all are put in the order of their colliders' creation and delivered after the step, so that a hook
/// may change colliders freely. A solid pair's notification carries its manifold's two records (contact
/// points, normal, impulse, relative velocity), one seen from each side.
/// <para>A stay that nobody on either side listens to is not sent again until a component comes or goes
/// anywhere (the component epoch changes): the trigger pairs that may still be heard are listed, so that a
/// step with many quiet pairs standing still does not look at them.</para>
/// </summary>
internal sealed class ContactEvents
{
    private static readonly Comparison<ContactEvent> EventOrder = static (x, y) => ContactPair.Compare(x.Pair, y.Pair);

    private readonly List<ContactEvent> events = [];
    private readonly List<Behaviour> receivers = [];
    // The table's trigger pairs whose stays may be heard at the epoch they were listed for (see the remarks).
    private readonly List<(int Slot, int Generation)> audible = new(64);
    private int audibleEpoch = -1;
    private int epoch;

    /// <summary>Room for the notifications of <paramref name="pairs"/> more pairs (an exit of one and the enter of another in the same step, say).</summary>
    public void Reserve(int pairs)
    {
        events.Capacity += pairs * 2;
        audible.Capacity += pairs;
    }

    /// <summary>Works out the step's notifications in order; manifolds no longer needed go back to the pool.</summary>
    public void Build(NarrowPhase narrow, int epoch)
    {
        events.Clear();
        this.epoch = epoch;
        var table = narrow.Table;
        var taken = CollectionsMarshal.AsSpan(narrow.Taken);
        var found = CollectionsMarshal.AsSpan(narrow.Found);
        int i = 0, j = 0;
        while (i < taken.Length || j < found.Length)
        {
            var order = i >= taken.Length ? 1 : j >= found.Length ? -1 : ContactPair.Compare(taken[i], found[j]);
            if (order < 0)
            {
                var gone = taken[i++];
                events.Add(new ContactEvent(gone, gone.IsTrigger ? HookKind.TriggerExit : HookKind.CollisionExit));
                continue;
            }
            var pair = found[j++];
            if (order == 0)
            {
                var old = taken[i++];
                events.Add(new ContactEvent(pair, pair.IsTrigger ? HookKind.TriggerStay : HookKind.CollisionStay, pair.Slot, table.Generation(pair.Slot), old.Manifold, Silent(pair)));
            }
            else
            {
                events.Add(new ContactEvent(pair, pair.IsTrigger ? HookKind.TriggerEnter : HookKind.CollisionEnter));
            }
        }

        // The solid pairs carried from the last step stay: their records are written anew, heard or not.
        var carried = 0;
        foreach (ref readonly var pair in CollectionsMarshal.AsSpan(narrow.StepSolids))
        {
            if (narrow.AddedThisStep(pair.Slot)) continue;
            events.Add(new ContactEvent(pair, HookKind.CollisionStay, pair.Slot, table.Generation(pair.Slot), narrow.CarriedManifolds[carried++], Silent(pair)));
        }

        // The trigger pairs that stood still stay, where somebody may hear it.
        ListAudible(narrow);
        foreach (var (slot, _) in audible)
        {
            if (narrow.AddedThisStep(slot)) continue;
            events.Add(new ContactEvent(table[slot], HookKind.TriggerStay, slot, table.Generation(slot)));
        }

        var all = CollectionsMarshal.AsSpan(events);
        all.Sort(EventOrder);
        foreach (ref readonly var ev in all)
        {
            var m = ev.Pair.Manifold;
            if (ev.Kind is HookKind.TriggerExit or HookKind.CollisionExit)
            {
                m?.PublishExit();
                WakeIfSleeping(ev.Pair.A.Body);
                WakeIfSleeping(ev.Pair.B.Body);
                continue;
            }
            m?.Publish(ev.Pair.A, ev.Pair.B);
            if (ev.Old is not null) narrow.ReturnManifold(ev.Old);
        }
        // The stays nobody hears had their records written; they are not sent.
        events.RemoveAll(static ev => ev.Silent);
    }

    private bool Silent(in ContactPair pair) => pair.QuietEpoch == epoch + 1;

    /// <summary>
    /// Brings the list of the table's audible trigger pairs up to this step: after a change of the component
    /// epoch every trigger pair may be heard again and all are listed; otherwise the pairs gone from the table
    /// or found quiet since are dropped, and those found at this step added.
    /// </summary>
    private void ListAudible(NarrowPhase narrow)
    {
        var table = narrow.Table;
        if (audibleEpoch != epoch)
        {
            audibleEpoch = epoch;
            audible.Clear();
            for (var slot = 0; slot < table.HighWater; slot++)
            {
                if (table.IsUsed(slot) && table[slot].IsTrigger && !Silent(table[slot])) audible.Add((slot, table.Generation(slot)));
            }
            return;
        }
        var kept = 0;
        var list = CollectionsMarshal.AsSpan(audible);
        for (var k = 0; k < list.Length; k++)
        {
            var (slot, generation) = list[k];
            if (table.Holds(slot, generation) && !Silent(table[slot])) list[kept++] = list[k];
        }
        audible.RemoveRange(kept, audible.Count - kept);
        foreach (ref readonly var pair in CollectionsMarshal.AsSpan(narrow.Found))
        {
            if (pair.IsTrigger) audible.Add((pair.Slot, table.Generation(pair.Slot)));
        }
    }

    private static void WakeIfSleeping(Rigidbody? body)
    {
        if (body is { IsSleeping: true }) body.WakeUp();
    }

    /// <summary>Sends the queued notifications to both sides, A's first.</summary>
    public void Deliver(NarrowPhase narrow, World world)
    {
        var table = narrow.Table;
        for (var e = 0; e < events.Count; e++)
        {
            var ev = events[e];
            var pair = ev.Pair;
            var m = pair.Manifold;
            var heard = Deliver(pair.A, ev.Kind, pair.B, m?.ViewA);
            heard |= Deliver(pair.B, ev.Kind, pair.A, m?.ViewB);
            // Nobody on either side has the stay hook: later stays go unsent until a component comes or goes.
            if (!heard && ev.Slot >= 0 && world.ComponentEpoch == epoch && table.Holds(ev.Slot, ev.Generation)) table[ev.Slot].QuietEpoch = epoch + 1;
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

    /// <summary>
    /// A notification. A stay knows its pair's slot in the table (to mark it quiet there) and the manifold its
    /// pair had at the last step, which goes back to the pool; a silent one (a solid stay nobody hears) is only written, not sent.
    /// </summary>
    private readonly record struct ContactEvent(ContactPair Pair, HookKind Kind, int Slot = -1, int Generation = 0, ContactManifold? Old = null, bool Silent = false);
}
