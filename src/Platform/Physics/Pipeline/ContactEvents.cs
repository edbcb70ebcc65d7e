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
    private static readonly Comparison<AudiblePair> AudibleOrder = static (x, y) => AudiblePair.Compare(x, y);

    private readonly List<ContactEvent> events = [];
    // The notifications of the pairs taken out of the table and found again, before the stays of the rest join them.
    private readonly List<Change> changes = [];
    private readonly List<Behaviour> receivers = [];
    // The table's trigger pairs whose stays may be heard at the epoch they were listed for, in creation order (see the remarks).
    private List<AudiblePair> audible = new(64);
    private List<AudiblePair> audibleScratch = new(64);
    private int audibleEpoch = -1;
    private int epoch;

    /// <summary>Room for the notifications of <paramref name="pairs"/> more pairs (an exit of one and the enter of another in the same step, say).</summary>
    public void Reserve(int pairs)
    {
        events.Capacity += pairs * 2;
        changes.Capacity += pairs * 2;
        audible.Capacity += pairs;
        audibleScratch.Capacity += pairs;
    }

    /// <summary>
    /// Works out the step's notifications in order: the changes (the taken pairs merged with the found ones),
    /// the carried solid pairs and the audible trigger pairs that stood still, each list in creation order,
    /// merged into one; manifolds no longer needed go back to the pool.
    /// </summary>
    public void Build(NarrowPhase narrow, int epoch)
    {
        events.Clear();
        changes.Clear();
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
                changes.Add(new Change(gone, gone.IsTrigger ? HookKind.TriggerExit : HookKind.CollisionExit, null));
                continue;
            }
            var pair = found[j++];
            if (order == 0)
            {
                var old = taken[i++];
                changes.Add(new Change(pair, pair.IsTrigger ? HookKind.TriggerStay : HookKind.CollisionStay, old.Manifold));
            }
            else
            {
                changes.Add(new Change(pair, pair.IsTrigger ? HookKind.TriggerEnter : HookKind.CollisionEnter, null));
            }
        }
        ListAudible(narrow);

        var changed = CollectionsMarshal.AsSpan(changes);
        var solids = CollectionsMarshal.AsSpan(narrow.StepSolids);
        var still = CollectionsMarshal.AsSpan(audible);
        int c = 0, s = NextCarried(narrow, solids, 0), a = NextStill(narrow, still, 0), carried = 0;
        while (c < changed.Length || s < solids.Length || a < still.Length)
        {
            // The least of the three heads; no pair is in two of the lists.
            var pick = c < changed.Length ? 0 : -1;
            if (s < solids.Length && (pick < 0 || ContactPair.Compare(solids[s], changed[c].Pair) < 0)) pick = 1;
            if (a < still.Length && (pick < 0 || Precedes(still[a], pick == 0 ? changed[c].Pair : solids[s]))) pick = 2;
            if (pick == 0)
            {
                ref readonly var change = ref changed[c++];
                if (change.Kind is HookKind.TriggerExit or HookKind.CollisionExit) Exit(change.Pair);
                else if (change.Kind is HookKind.TriggerEnter or HookKind.CollisionEnter) Enter(change.Pair);
                else Stay(narrow, change.Pair, change.Kind, change.Old);
            }
            else if (pick == 1)
            {
                // A solid pair carried from the last step stays: its records are written anew, heard or not.
                Stay(narrow, solids[s], HookKind.CollisionStay, narrow.CarriedManifolds[carried++]);
                s = NextCarried(narrow, solids, s + 1);
            }
            else
            {
                // Listed as audible, so not known to be quiet.
                ref readonly var next = ref still[a];
                ref readonly var pair = ref table[next.Slot];
                events.Add(new ContactEvent(pair.A, pair.B, null, HookKind.TriggerStay, next.Slot, next.Generation));
                a = NextStill(narrow, still, a + 1);
            }
        }
        changes.Clear();
    }

    private static bool Precedes(in AudiblePair x, in ContactPair y) =>
        ContactPair.Compare(x.SequenceA, x.SequenceB, true, y.SequenceA, y.SequenceB, y.IsTrigger) < 0;

    private static int NextCarried(NarrowPhase narrow, ReadOnlySpan<ContactPair> solids, int from)
    {
        while (from < solids.Length && narrow.AddedThisStep(solids[from].Slot)) from++;
        return from;
    }

    private static int NextStill(NarrowPhase narrow, ReadOnlySpan<AudiblePair> still, int from)
    {
        while (from < still.Length && narrow.AddedThisStep(still[from].Slot)) from++;
        return from;
    }

    /// <summary>An exit: the records say no contact, the bodies left wake.</summary>
    private void Exit(in ContactPair gone)
    {
        gone.Manifold?.PublishExit();
        WakeIfSleeping(gone.A.Body);
        WakeIfSleeping(gone.B.Body);
        events.Add(new ContactEvent(gone.A, gone.B, gone.Manifold, gone.IsTrigger ? HookKind.TriggerExit : HookKind.CollisionExit));
    }

    private void Enter(in ContactPair pair)
    {
        pair.Manifold?.Publish(pair.A, pair.B);
        events.Add(new ContactEvent(pair.A, pair.B, pair.Manifold, pair.IsTrigger ? HookKind.TriggerEnter : HookKind.CollisionEnter));
    }

    /// <summary>A stay: the records written, the last step's manifold back to the pool, and the notification queued unless nobody hears it.</summary>
    private void Stay(NarrowPhase narrow, in ContactPair pair, HookKind kind, ContactManifold? old)
    {
        pair.Manifold?.Publish(pair.A, pair.B);
        if (old is not null) narrow.ReturnManifold(old);
        if (!Silent(pair)) events.Add(new ContactEvent(pair.A, pair.B, pair.Manifold, kind, pair.Slot, narrow.Table.Generation(pair.Slot)));
    }

    private bool Silent(in ContactPair pair) => pair.QuietEpoch == epoch + 1;

    /// <summary>
    /// Brings the list of the table's audible trigger pairs up to this step, in creation order: after a change
    /// of the component epoch every trigger pair may be heard again and all are listed (and sorted); otherwise
    /// the pairs gone from the table or found quiet since are dropped, and those found at this step merged in.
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
                if (table.IsUsed(slot) && table[slot].IsTrigger && !Silent(table[slot])) audible.Add(new AudiblePair(table[slot], table.Generation(slot)));
            }
            CollectionsMarshal.AsSpan(audible).Sort(AudibleOrder);
            return;
        }
        var kept = 0;
        var list = CollectionsMarshal.AsSpan(audible);
        for (var k = 0; k < list.Length; k++)
        {
            var entry = list[k];
            if (table.Holds(entry.Slot, entry.Generation) && !Silent(table[entry.Slot])) list[kept++] = entry;
        }
        audible.RemoveRange(kept, audible.Count - kept);

        var found = CollectionsMarshal.AsSpan(narrow.Found);
        var anyTrigger = false;
        foreach (ref readonly var pair in found) anyTrigger |= pair.IsTrigger;
        if (!anyTrigger) return;
        audibleScratch.Clear();
        var standing = CollectionsMarshal.AsSpan(audible);
        int i = 0, j = 0;
        while (i < standing.Length || j < found.Length)
        {
            if (j < found.Length && !found[j].IsTrigger)
            {
                j++;
                continue;
            }
            if (j >= found.Length || (i < standing.Length && ContactPair.Compare(standing[i].SequenceA, standing[i].SequenceB, true, found[j].SequenceA, found[j].SequenceB, true) < 0))
            {
                audibleScratch.Add(standing[i++]);
            }
            else
            {
                audibleScratch.Add(new AudiblePair(found[j], table.Generation(found[j].Slot)));
                j++;
            }
        }
        (audible, audibleScratch) = (audibleScratch, audible);
        audibleScratch.Clear();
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
            var m = ev.Manifold;
            var heard = Deliver(ev.A, ev.Kind, ev.B, m?.ViewA);
            heard |= Deliver(ev.B, ev.Kind, ev.A, m?.ViewB);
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
        var components = obj.ComponentSpan;
        for (var i = 0; i < components.Length; i++)
        {
            if (components[i] is Behaviour b && b.HasHook(kind)) receivers.Add(b);
        }
    }

    /// <summary>A notification of a pair (A created first); a stay knows its pair's slot in the table, to mark it quiet there.</summary>
    private readonly record struct ContactEvent(Collider A, Collider B, ContactManifold? Manifold, HookKind Kind, int Slot = -1, int Generation = 0);

    /// <summary>A change of the step: a taken pair gone, a found one come, or one found again (with the manifold it had at the last step).</summary>
    private readonly record struct Change(ContactPair Pair, HookKind Kind, ContactManifold? Old);

    /// <summary>A trigger pair of the table that may be heard, with its colliders' creation numbers to keep the list in order without reading the table.</summary>
    private readonly record struct AudiblePair(long SequenceA, long SequenceB, int Slot, int Generation)
    {
        public AudiblePair(in ContactPair pair, int generation) : this(pair.SequenceA, pair.SequenceB, pair.Slot, generation) { }

        public static int Compare(in AudiblePair x, in AudiblePair y) => ContactPair.Compare(x.SequenceA, x.SequenceB, true, y.SequenceA, y.SequenceB, true);
    }
}
