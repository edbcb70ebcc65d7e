/*
 * Answers casts and overlaps in two stages: the broad phase collects candidates by bounds, then
 * each candidate that passes the layer and trigger filter is tested against its oriented box.
 * Single-hit casts keep a running best and need no sort, while the queries that return several
 * results gather them in a scratch list, sort it and copy it out. The scratch lists are shared by
 * the queries of an instance, so one query must finish before another starts on it. Each query
 * empties what it used before returning, which also lets go of the colliders.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Quorvale.Platform.Physics;

/// <summary>
/// Ray, sphere and overlap queries. Each brings the broad phase up to date, asks it for the colliders whose
/// boxes reach the query's range, and tests only those exactly; hits are ordered nearest first (ties by
/// creation), overlaps by creation, whatever order the candidates came in.
/// </summary>
internal sealed class PhysicsQueries
{
    private static readonly Comparison<RaycastHit> HitOrder = NearestFirst;
    private static readonly Comparison<Collider> ColliderOrder = static (x, y) => x.Sequence.CompareTo(y.Sequence);

    private readonly PhysicsSystem system;
    private readonly List<Collider> candidates = [];
    private readonly List<RaycastHit> hitScratch = [];
    private readonly List<Collider> colliderScratch = [];

    public PhysicsQueries(PhysicsSystem system)
    {
        this.system = system;
    }

    private bool Accepts(Collider c, int layerMask) =>
        LayerMask.Contains(layerMask, c.SceneObject.Layer) && (system.QueriesHitTriggers || !c.isTrigger);

    /// <summary>The candidates along a cast, in <see cref="candidates"/>; false when there is none.</summary>
    private bool CastCandidates(Ray ray, float maxDistance, float radius)
    {
        // Cleared before the clip test, so a cast that misses the broad phase altogether leaves an
        // empty list and callers can return at once.
        candidates.Clear();
        var broad = system.RefreshedBroadPhase();
        if (!broad.ClipCast(ray.Origin, ray.Direction, maxDistance, radius, out var min, out var max)) return false;
        broad.Query(min, max, candidates);
        return candidates.Count > 0;
    }

    private void BoxCandidates(Vector3 min, Vector3 max)
    {
        candidates.Clear();
        system.RefreshedBroadPhase().Query(min, max, candidates);
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (!ValidCast(ray, maxDistance) || !CastCandidates(ray, maxDistance, 0f)) return false;
        // The range shrinks to the nearest hit so far, so later boxes are tested only up to that
        // distance.
        var best = maxDistance;
        var found = false;
        foreach (var c in candidates)
        {
            if (!Accepts(c, layerMask)) continue;
            if (!c.WorldBox.Raycast(ray.Origin, ray.Direction, best, out var distance, out var normal)) continue;
            // Candidates come in no useful order, so an equal distance is settled by the lower
            // Sequence: after a hit at 5 with Sequence 9, one at 5 with Sequence 3 replaces it.
            // The check on found comes first because hit has no collider until then.
            if (found && (distance > best || (distance == best && c.Sequence > hit.Collider.Sequence))) continue;
            best = distance;
            hit = new RaycastHit(c, ray.GetPoint(distance), normal, distance);
            found = true;
        }
        candidates.Clear();
        return found;
    }

    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectRayHits(ray, maxDistance, layerMask);
        // The hits are already sorted, so a short array gets the nearest ones: five hits and room
        // for two give the nearest two and return 2. Entries past the returned count are left as
        // they were.
        var n = Math.Min(results.Length, hitScratch.Count);
        hitScratch.CopyTo(0, results, 0, n);
        hitScratch.Clear();
        return n;
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance, int layerMask)
    {
        CollectRayHits(ray, maxDistance, layerMask);
        var result = hitScratch.ToArray();
        hitScratch.Clear();
        return result;
    }

    private void CollectRayHits(Ray ray, float maxDistance, int layerMask)
    {
        // Comes before the validity check, so a refused cast yields no hits.
        hitScratch.Clear();
        if (!ValidCast(ray, maxDistance) || !CastCandidates(ray, maxDistance, 0f)) return;
        foreach (var c in candidates)
        {
            if (!Accepts(c, layerMask)) continue;
            // Tests against the full maxDistance, not a shrinking best, because farther hits are
            // wanted too.
            if (c.WorldBox.Raycast(ray.Origin, ray.Direction, maxDistance, out var distance, out var normal))
                hitScratch.Add(new RaycastHit(c, ray.GetPoint(distance), normal, distance));
        }
        candidates.Clear();
        SortHits();
    }

    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        // ValidRadius must run before CastCandidates: it raises a negative radius to 0 in place,
        // and both the broad phase and the exact test then use that value.
        if (!ValidCast(ray, maxDistance) || !ValidRadius(ref radius) || !CastCandidates(ray, maxDistance, radius)) return false;
        var best = maxDistance;
        var found = false;
        foreach (var c in candidates)
        {
            if (!Accepts(c, layerMask)) continue;
            if (!c.WorldBox.SphereCast(ray.Origin, radius, ray.Direction, best, out var distance, out var point, out var normal)) continue;
            if (found && (distance > best || (distance == best && c.Sequence > hit.Collider.Sequence))) continue;
            best = distance;
            hit = new RaycastHit(c, point, normal, distance);
            found = true;
        }
        candidates.Clear();
        return found;
    }

    public RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance, int layerMask)
    {
        hitScratch.Clear();
        if (ValidCast(ray, maxDistance) && ValidRadius(ref radius) && CastCandidates(ray, maxDistance, radius))
        {
            foreach (var c in candidates)
            {
                if (!Accepts(c, layerMask)) continue;
                if (c.WorldBox.SphereCast(ray.Origin, radius, ray.Direction, maxDistance, out var distance, out var point, out var normal))
                    hitScratch.Add(new RaycastHit(c, point, normal, distance));
            }
            candidates.Clear();
            SortHits();
        }
        var result = hitScratch.ToArray();
        hitScratch.Clear();
        return result;
    }

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask)
    {
        // An all-zero quaternion has no length to normalize by and would turn into NaN, so it is
        // taken as no rotation.
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(orientation == default ? Quaternion.Identity : orientation));
        m.Translation = center;
        // Signs are dropped and the half extents doubled to a full size: (-1, 2, 3) becomes (2, 4,
        // 6).
        var query = OrientedBox.FromMatrix(Vector3.Zero, Vector3.Abs(halfExtents) * 2f, m);
        var bounds = query.Bounds;
        BoxCandidates(bounds.Min, bounds.Max);
        colliderScratch.Clear();
        foreach (var c in candidates)
        {
            if (!Accepts(c, layerMask)) continue;
            // The depth is discarded, so the ContactEpsilon that contacts must exceed does not
            // apply here.
            if (OrientedBox.Overlap(query, c.WorldBox, out _, out _, out _)) colliderScratch.Add(c);
        }
        candidates.Clear();
        return DrainColliders();
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask)
    {
        colliderScratch.Clear();
        // A NaN radius or a non-finite center skips the search and gives an empty array.
        if (ValidRadius(ref radius) && IsFinite(center))
        {
            BoxCandidates(center - new Vector3(radius), center + new Vector3(radius));
            foreach (var c in candidates)
            {
                if (!Accepts(c, layerMask)) continue;
                // Squared distances avoid a root, and a box exactly at the radius counts: radius 2
                // and distance 2 compare 4 with 4.
                if (Vector3.DistanceSquared(c.WorldBox.ClosestPoint(center), center) <= radius * radius) colliderScratch.Add(c);
            }
            candidates.Clear();
        }
        return DrainColliders();
    }

    private Collider[] DrainColliders()
    {
        CollectionsMarshal.AsSpan(colliderScratch).Sort(ColliderOrder);
        // The caller gets an array of its own, so the scratch list can be reused.
        var result = colliderScratch.ToArray();
        colliderScratch.Clear();
        return result;
    }

    private void SortHits() => CollectionsMarshal.AsSpan(hitScratch).Sort(HitOrder);

    private static int NearestFirst(RaycastHit x, RaycastHit y)
    {
        var c = x.Distance.CompareTo(y.Distance);
        return c != 0 ? c : x.Collider.Sequence.CompareTo(y.Collider.Sequence);
    }

    /// <summary>
    /// A NaN maxDistance fails the comparison and is refused, while 0 and positive infinity pass.
    /// </summary>
    private static bool ValidCast(Ray ray, float maxDistance) => ray.Direction != Vector3.Zero && maxDistance >= 0 && IsFinite(ray.Origin);

    private static bool ValidRadius(ref float radius)
    {
        // Checked before the clamp because MathF.Max would pass NaN through.
        if (float.IsNaN(radius)) return false;
        radius = MathF.Max(radius, 0f);
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
