using System.Numerics;

namespace Chainmarch.Engine.Physics;

internal enum ShapeKind : byte { Circle, Box }

/// <summary>A collider's or a query's shape in world space, ready for the overlap and ray tests.</summary>
internal struct Shape
{
    public ShapeKind Kind;
    /// <summary>Box whose sides follow the world axes; lets the tests skip the rotation.</summary>
    public bool Aligned;
    public Vector2 Center;
    public float Radius;
    /// <summary>Box half extents along AxisX and AxisY.</summary>
    public Vector2 Half;
    public Vector2 AxisX;
    public Vector2 AxisY;
    public RectF Bounds;

    // below this a sine or cosine counts as zero, so 90° steps stay on the aligned path
    const float AxisEpsilon = 1e-6f;

    public static Shape Circle(Vector2 center, float radius)
    {
        radius = MathF.Abs(radius);
        return new Shape
        {
            Kind = ShapeKind.Circle,
            Center = center,
            Radius = radius,
            AxisX = Vector2.UnitX,
            AxisY = Vector2.UnitY,
            Bounds = new RectF(center.X - radius, center.Y - radius, radius * 2f, radius * 2f),
        };
    }

    public static Shape Box(Vector2 center, Vector2 half, float degrees)
    {
        if (degrees == 0f) return Box(center, half, 1f, 0f);
        var r = degrees * MathUtil.Deg2Rad;
        return Box(center, half, MathF.Cos(r), MathF.Sin(r));
    }

    public static Shape Box(Vector2 center, Vector2 half, float cos, float sin)
    {
        half = Vector2.Abs(half);
        var s = new Shape { Kind = ShapeKind.Box, Center = center };
        if (MathF.Abs(sin) < AxisEpsilon || MathF.Abs(cos) < AxisEpsilon)
        {
            if (MathF.Abs(sin) >= AxisEpsilon) half = new Vector2(half.Y, half.X);
            s.Aligned = true;
            s.Half = half;
            s.AxisX = Vector2.UnitX;
            s.AxisY = Vector2.UnitY;
            s.Bounds = new RectF(center.X - half.X, center.Y - half.Y, half.X * 2f, half.Y * 2f);
            return s;
        }
        s.Half = half;
        s.AxisX = new Vector2(cos, sin);
        s.AxisY = new Vector2(-sin, cos);
        float ex = MathF.Abs(cos) * half.X + MathF.Abs(sin) * half.Y;
        float ey = MathF.Abs(sin) * half.X + MathF.Abs(cos) * half.Y;
        s.Bounds = new RectF(center.X - ex, center.Y - ey, ex * 2f, ey * 2f);
        return s;
    }

    /// <summary>Point in the box's own frame (centre at the origin, sides along x and y).</summary>
    readonly Vector2 ToLocal(Vector2 world)
    {
        var d = world - Center;
        return Aligned ? d : new Vector2(Vector2.Dot(d, AxisX), Vector2.Dot(d, AxisY));
    }

    public readonly bool Contains(Vector2 p)
    {
        if (Kind == ShapeKind.Circle) return Vector2.DistanceSquared(p, Center) <= Radius * Radius;
        var l = ToLocal(p);
        return MathF.Abs(l.X) <= Half.X && MathF.Abs(l.Y) <= Half.Y;
    }

    /// <summary>True when the shapes touch or overlap.</summary>
    public static bool Overlaps(in Shape a, in Shape b)
    {
        if (!a.Bounds.Overlaps(b.Bounds)) return false;
        if (a.Kind == ShapeKind.Circle)
        {
            if (b.Kind == ShapeKind.Circle)
            {
                float r = a.Radius + b.Radius;
                return Vector2.DistanceSquared(a.Center, b.Center) <= r * r;
            }
            return CircleBox(a, b);
        }
        if (b.Kind == ShapeKind.Circle) return CircleBox(b, a);
        if (a.Aligned && b.Aligned) return true; // the bounds test above was exact
        return BoxBox(a, b);
    }

    static bool CircleBox(in Shape circle, in Shape box)
    {
        var l = box.ToLocal(circle.Center);
        var closest = Vector2.Clamp(l, -box.Half, box.Half);
        return Vector2.DistanceSquared(l, closest) <= circle.Radius * circle.Radius;
    }

    // separating axes: the two sides of each box
    static bool BoxBox(in Shape a, in Shape b)
    {
        var d = b.Center - a.Center;
        return !Separated(a, b, d, a.AxisX) && !Separated(a, b, d, a.AxisY)
            && !Separated(a, b, d, b.AxisX) && !Separated(a, b, d, b.AxisY);
    }

    static bool Separated(in Shape a, in Shape b, Vector2 d, Vector2 axis)
    {
        float ra = a.Half.X * MathF.Abs(Vector2.Dot(a.AxisX, axis)) + a.Half.Y * MathF.Abs(Vector2.Dot(a.AxisY, axis));
        float rb = b.Half.X * MathF.Abs(Vector2.Dot(b.AxisX, axis)) + b.Half.Y * MathF.Abs(Vector2.Dot(b.AxisY, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) > ra + rb;
    }

    /// <summary>
    /// Ray against the shape; direction must be unit length. A ray starting inside hits at distance 0
    /// with the normal facing back along the ray.
    /// </summary>
    public readonly bool Raycast(Vector2 origin, Vector2 direction, float length, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = -direction;
        return Kind == ShapeKind.Circle
            ? RayCircle(origin, direction, length, ref distance, ref normal)
            : RayBox(origin, direction, length, ref distance, ref normal);
    }

    readonly bool RayCircle(Vector2 o, Vector2 d, float length, ref float distance, ref Vector2 normal)
    {
        var m = o - Center;
        float c = m.LengthSquared() - Radius * Radius;
        if (c <= 0f) return true;
        float b = Vector2.Dot(m, d);
        if (b > 0f) return false; // outside and pointing away
        float disc = b * b - c;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t > length) return false;
        t = MathF.Max(t, 0f);
        distance = t;
        normal = MathUtil.Normalized(o + d * t - Center);
        if (normal == Vector2.Zero) normal = -d;
        return true;
    }

    readonly bool RayBox(Vector2 o, Vector2 d, float length, ref float distance, ref Vector2 normal)
    {
        var lo = ToLocal(o);
        var ld = Aligned ? d : new Vector2(Vector2.Dot(d, AxisX), Vector2.Dot(d, AxisY));
        if (MathF.Abs(lo.X) <= Half.X && MathF.Abs(lo.Y) <= Half.Y) return true;

        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        Vector2 enterNormal = default;
        if (!Slab(lo.X, ld.X, Half.X, Vector2.UnitX, ref tEnter, ref tExit, ref enterNormal)) return false;
        if (!Slab(lo.Y, ld.Y, Half.Y, Vector2.UnitY, ref tEnter, ref tExit, ref enterNormal)) return false;
        if (tEnter > tExit || tEnter < 0f || tEnter > length) return false;
        distance = tEnter;
        normal = Aligned ? enterNormal : enterNormal.X * AxisX + enterNormal.Y * AxisY;
        return true;
    }

    static bool Slab(float o, float d, float half, Vector2 axis, ref float tEnter, ref float tExit, ref Vector2 enterNormal)
    {
        if (MathF.Abs(d) < 1e-12f) return MathF.Abs(o) <= half;
        float inv = 1f / d;
        float t1 = (-half - o) * inv, t2 = (half - o) * inv;
        // entering through the -half face when moving in +d, else through +half
        var n = d > 0f ? -axis : axis;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tEnter) { tEnter = t1; enterNormal = n; }
        if (t2 < tExit) tExit = t2;
        return true;
    }
}
