using System.Numerics;

namespace Chainmarch.Engine.Physics;

/// <summary>
/// Uniform grid of buckets keyed by cell. A collider sits in every cell its bounds touch; very large ones
/// (level borders) go on a short list that every search scans instead of filling thousands of cells.
/// </summary>
internal sealed class SpatialHash
{
    const int MaxCellsPerCollider = 64;
    // bounds are padded a little so a hit point computed exactly on a cell edge still finds its collider
    const float Pad = 1e-4f;

    readonly Dictionary<long, List<Collider>> cells = new();
    readonly Stack<List<Collider>> spareBuckets = new();
    readonly List<Collider> oversized = new();
    float cellSize;
    float inv;

    public SpatialHash(float cellSize) => SetCellSize(cellSize);

    public float CellSize => cellSize;
    public int PopulatedCells => cells.Count;

    public void SetCellSize(float size)
    {
        cellSize = size;
        inv = 1f / size;
    }

    public void Clear()
    {
        foreach (var bucket in cells.Values) { bucket.Clear(); spareBuckets.Push(bucket); }
        cells.Clear();
        oversized.Clear();
    }

    static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    int Cell(float v)
    {
        var c = MathF.Floor(v * inv);
        // NaN and far-off values clamp, which keeps the loops finite
        if (!(c > -1e9f)) return -1_000_000_000;
        if (c > 1e9f) return 1_000_000_000;
        return (int)c;
    }

    public void Range(RectF b, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Cell(b.X - Pad);
        y0 = Cell(b.Y - Pad);
        x1 = Cell(b.X + b.Width + Pad);
        y1 = Cell(b.Y + b.Height + Pad);
    }

    static long Count(int x0, int y0, int x1, int y1) => ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1);

    public void Insert(Collider c)
    {
        Range(c.Shape.Bounds, out c.CellMinX, out c.CellMinY, out c.CellMaxX, out c.CellMaxY);
        c.Oversized = Count(c.CellMinX, c.CellMinY, c.CellMaxX, c.CellMaxY) > MaxCellsPerCollider;
        if (c.Oversized) { oversized.Add(c); return; }
        for (int x = c.CellMinX; x <= c.CellMaxX; x++)
            for (int y = c.CellMinY; y <= c.CellMaxY; y++)
            {
                var key = Key(x, y);
                if (!cells.TryGetValue(key, out var bucket))
                {
                    bucket = spareBuckets.Count > 0 ? spareBuckets.Pop() : new List<Collider>(4);
                    cells.Add(key, bucket);
                }
                bucket.Add(c);
            }
    }

    public void Remove(Collider c)
    {
        if (c.Oversized) { oversized.Remove(c); return; }
        for (int x = c.CellMinX; x <= c.CellMaxX; x++)
            for (int y = c.CellMinY; y <= c.CellMaxY; y++)
            {
                var key = Key(x, y);
                if (!cells.TryGetValue(key, out var bucket)) continue;
                int i = bucket.IndexOf(c);
                if (i < 0) continue;
                int last = bucket.Count - 1;
                bucket[i] = bucket[last];
                bucket.RemoveAt(last);
                if (last == 0)
                {
                    cells.Remove(key);
                    spareBuckets.Push(bucket);
                }
            }
    }

    /// <summary>Re-buckets a collider whose shape changed; most moves stay inside the same cells.</summary>
    public void Update(Collider c)
    {
        Range(c.Shape.Bounds, out int x0, out int y0, out int x1, out int y1);
        if (x0 == c.CellMinX && y0 == c.CellMinY && x1 == c.CellMaxX && y1 == c.CellMaxY) return;
        Remove(c);
        Insert(c);
    }

    /// <summary>
    /// Adds each collider whose bounds touch the area, once (by stamp), after the fast filter.
    /// </summary>
    public void Gather(RectF area, int stamp, in QueryFilter filter, List<Collider> into)
    {
        foreach (var c in oversized) Consider(c, area, stamp, filter, into);
        Range(area, out int x0, out int y0, out int x1, out int y1);
        if (Count(x0, y0, x1, y1) > cells.Count)
        {
            // a huge area: walking the populated cells is cheaper than walking the range
            foreach (var bucket in cells.Values)
                foreach (var c in bucket) Consider(c, area, stamp, filter, into);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                if (cells.TryGetValue(Key(x, y), out var bucket))
                    foreach (var c in bucket) Consider(c, area, stamp, filter, into);
    }

    static void Consider(Collider c, RectF area, int stamp, in QueryFilter filter, List<Collider> into)
    {
        if (c.Stamp == stamp) return;
        c.Stamp = stamp;
        if (!c.Shape.Bounds.Overlaps(area) || !filter.AcceptsFast(c)) return;
        into.Add(c);
    }

    /// <summary>
    /// Visits the cells a ray passes in order and tests each new collider. With nearest set it stops once a
    /// hit is closer than the far edge of the cell being walked.
    /// </summary>
    public void Raycast(Vector2 o, Vector2 d, float length, int stamp, in QueryFilter filter, bool nearest, List<RaycastHit> hits)
    {
        int first = hits.Count;
        foreach (var c in oversized) TestRay(c, o, d, length, stamp, filter, hits);
        float best = float.PositiveInfinity;
        for (int i = first; i < hits.Count; i++) best = MathF.Min(best, hits[i].Distance);

        var end = o + d * length;
        int ix = Cell(o.X), iy = Cell(o.Y), ex = Cell(end.X), ey = Cell(end.Y);
        long walk = (long)Math.Abs((long)ex - ix) + Math.Abs((long)ey - iy) + 1;
        if (walk > cells.Count)
        {
            var area = RectF.FromMinMax(Vector2.Min(o, end), Vector2.Max(o, end));
            foreach (var bucket in cells.Values)
                foreach (var c in bucket)
                    if (c.Shape.Bounds.Overlaps(area)) TestRay(c, o, d, length, stamp, filter, hits);
            return;
        }

        int stepX = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
        int stepY = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0;
        float tMaxX = stepX == 0 ? float.PositiveInfinity : ((ix + (stepX > 0 ? 1 : 0)) * cellSize - o.X) / d.X;
        float tMaxY = stepY == 0 ? float.PositiveInfinity : ((iy + (stepY > 0 ? 1 : 0)) * cellSize - o.Y) / d.Y;
        float tDeltaX = stepX == 0 ? float.PositiveInfinity : cellSize / MathF.Abs(d.X);
        float tDeltaY = stepY == 0 ? float.PositiveInfinity : cellSize / MathF.Abs(d.Y);

        for (long guard = 0; guard <= walk + 2; guard++)
        {
            if (cells.TryGetValue(Key(ix, iy), out var bucket))
            {
                foreach (var c in bucket)
                {
                    int before = hits.Count;
                    TestRay(c, o, d, length, stamp, filter, hits);
                    if (hits.Count > before) best = MathF.Min(best, hits[before].Distance);
                }
            }
            float cellExit = MathF.Min(tMaxX, tMaxY);
            if (cellExit > length) break;
            if (nearest && best < cellExit) break;
            if (tMaxX < tMaxY) { ix += stepX; tMaxX += tDeltaX; }
            else { iy += stepY; tMaxY += tDeltaY; }
        }
    }

    static void TestRay(Collider c, Vector2 o, Vector2 d, float length, int stamp, in QueryFilter filter, List<RaycastHit> hits)
    {
        if (c.Stamp == stamp) return;
        c.Stamp = stamp;
        if (!filter.AcceptsFast(c)) return;
        if (c.Shape.Raycast(o, d, length, out var t, out var n))
            hits.Add(new RaycastHit(c, o + d * t, n, t));
    }
}
