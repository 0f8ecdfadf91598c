using System.Numerics;
using System.Runtime.InteropServices;

namespace Chainmarch.Engine.Physics;

// Queries fill the caller's list (cleared first) and never hand out internal buffers. Each query rents its
// own scratch lists, so a filter predicate may run further queries.
public sealed partial class PhysicsWorld
{
    // keeps a runaway length from walking millions of cells
    const float MaxRayLength = 1e6f;

    readonly Stack<List<Collider>> spareColliderLists = new();
    readonly Stack<List<RaycastHit>> spareHitLists = new();
    readonly Stack<List<int>> spareIdLists = new();

    /// <summary>
    /// Nearest collider along the ray within length. A ray that starts inside a shape hits it at distance 0,
    /// at the origin, with the normal pointing back against the ray. A zero direction hits nothing.
    /// Equal distances go to the older collider.
    /// </summary>
    public RaycastHit? Raycast(Vector2 origin, Vector2 direction, float length, QueryFilter filter = default)
    {
        if (!PrepareRay(origin, ref direction, ref length)) return null;
        var hits = RentHits();
        try
        {
            hash.Raycast(origin, direction, length, filter, hits);
            if (hits.Count == 0) return null;
            CollectionsMarshal.AsSpan(hits).Sort(HitOrder.Comparison);
            if (filter.Predicate == null) return hits[0];
            foreach (var h in hits)
                if (filter.Predicate(h.Collider)) return h;
            return null;
        }
        finally { ReturnHits(hits); }
    }

    /// <summary>Every collider along the ray within length, once each, nearest first.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, float length, List<RaycastHit> results, QueryFilter filter = default)
    {
        results.Clear();
        if (!PrepareRay(origin, ref direction, ref length)) return 0;
        var hits = RentHits();
        try
        {
            hash.Raycast(origin, direction, length, filter, hits);
            CollectionsMarshal.AsSpan(hits).Sort(HitOrder.Comparison);
            foreach (var h in hits)
                if (filter.Predicate == null || filter.Predicate(h.Collider)) results.Add(h);
            return results.Count;
        }
        finally { ReturnHits(hits); }
    }

    /// <summary>Colliders touching the circle, in creation order.</summary>
    public int OverlapCircle(Vector2 center, float radius, List<Collider> results, QueryFilter filter = default)
    {
        results.Clear();
        if (!(radius >= 0f) || !IsFinite(center)) return 0;
        return Overlap(Shape.Circle(center, radius), results, filter);
    }

    /// <summary>Colliders touching the box of full size, turned angleDegrees counter-clockwise, in creation order.</summary>
    public int OverlapBox(Vector2 center, Vector2 size, float angleDegrees, List<Collider> results, QueryFilter filter = default)
    {
        results.Clear();
        if (!IsFinite(center) || !IsFinite(size) || !float.IsFinite(angleDegrees)) return 0;
        return Overlap(Shape.Box(center, size * 0.5f, angleDegrees), results, filter);
    }

    /// <summary>Colliders containing the point, in creation order.</summary>
    public int OverlapPoint(Vector2 point, List<Collider> results, QueryFilter filter = default)
    {
        results.Clear();
        if (!IsFinite(point)) return 0;
        return Overlap(Shape.Circle(point, 0f), results, filter);
    }

    /// <summary>The oldest collider containing the point, or null.</summary>
    public Collider? OverlapPoint(Vector2 point, QueryFilter filter = default)
    {
        var found = RentColliders();
        try
        {
            OverlapPoint(point, found, filter);
            return found.Count > 0 ? found[0] : null;
        }
        finally { ReturnColliders(found); }
    }

    /// <summary>
    /// How far the point is from the nearest collider whose entity carries the tag, measured to its bounds as of
    /// the last sync (so never more than the distance to the shape); infinity when there is none. It tests every
    /// such collider: meant for tags few colliders carry.
    /// </summary>
    public float DistanceToTagged(Vector2 point, string tag) => hash.DistanceToTagged(point, tag);

    /// <summary>Every collider whose entity carries the tag, in creation order.</summary>
    public int Tagged(string tag, List<Collider> results)
    {
        results.Clear();
        hash.Tagged(tag, results);
        CollectionsMarshal.AsSpan(results).Sort(CreationOrder.Comparison);
        return results.Count;
    }

    int Overlap(in Shape query, List<Collider> results, in QueryFilter filter)
    {
        var ids = RentIds();
        var candidates = RentColliders();
        try
        {
            hash.Gather(query.Bounds, ids, filter.Tags);
            foreach (var id in ids)
            {
                var c = hash.ColliderAt(id)!;
                if (Shape.Overlaps(query, hash.ShapeOf(id)) && filter.AcceptsFast(c)) candidates.Add(c);
            }
            CollectionsMarshal.AsSpan(candidates).Sort(CreationOrder.Comparison);
            // the predicate runs only here, after the world is done with its buckets
            foreach (var c in candidates)
                if (filter.Predicate == null || filter.Predicate(c)) results.Add(c);
            return results.Count;
        }
        finally
        {
            ReturnColliders(candidates);
            ReturnIds(ids);
        }
    }

    static bool PrepareRay(Vector2 origin, ref Vector2 direction, ref float length)
    {
        if (!IsFinite(origin) || !IsFinite(direction) || !(length >= 0f)) return false;
        direction = MathUtil.Normalized(direction);
        if (direction == Vector2.Zero) return false;
        length = MathF.Min(length, MaxRayLength);
        return true;
    }

    static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    List<Collider> RentColliders() => spareColliderLists.Count > 0 ? spareColliderLists.Pop() : new List<Collider>(32);
    void ReturnColliders(List<Collider> list) { list.Clear(); spareColliderLists.Push(list); }
    List<int> RentIds() => spareIdLists.Count > 0 ? spareIdLists.Pop() : new List<int>(32);
    void ReturnIds(List<int> list) { list.Clear(); spareIdLists.Push(list); }
    List<RaycastHit> RentHits() => spareHitLists.Count > 0 ? spareHitLists.Pop() : new List<RaycastHit>(16);
    void ReturnHits(List<RaycastHit> list) { list.Clear(); spareHitLists.Push(list); }

    sealed class HitOrder : IComparer<RaycastHit>
    {
        public static readonly HitOrder Instance = new();
        // List.Sort with a comparer makes a delegate of it on every call; a span sorts with this one
        public static readonly Comparison<RaycastHit> Comparison = Instance.Compare;
        public int Compare(RaycastHit a, RaycastHit b)
        {
            int c = a.Distance.CompareTo(b.Distance);
            return c != 0 ? c : a.Collider.CreationIndex.CompareTo(b.Collider.CreationIndex);
        }
    }
}
