using System.Numerics;
using System.Text.Json.Serialization;

namespace Chainmarch.Engine.Physics;

/// <summary>
/// A shape on an entity that physics queries and trigger contacts see while it is enabled and its entity active.
/// It follows the entity's position, rotation and scale; the world picks up moves once per frame.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Triggers raise contacts with whatever they touch; two solid colliders never do.</summary>
    public bool IsTrigger;
    /// <summary>Centre relative to the entity, in its local (rotated and scaled) frame.</summary>
    public Vector2 Offset;

    // world shape as of the last sync (the world keeps a packed copy for its searches)
    internal Shape Shape;
    // place in the world's packed store while registered
    internal int Id = -1;

    Vector2 syncedPosition, syncedScale, syncedOffset, syncedDims;
    float syncedRotation;

    [JsonIgnore] public bool IsRegistered => Id >= 0;

    /// <summary>World-space axis-aligned bounds from the entity's current transform.</summary>
    [JsonIgnore]
    public RectF Bounds
    {
        get
        {
            ReadTransform(out var p, out var r, out var s);
            return BuildShape(p, r, s).Bounds;
        }
    }

    /// <summary>True when the world point lies inside the shape (current transform).</summary>
    public bool ContainsPoint(Vector2 point)
    {
        ReadTransform(out var p, out var r, out var s);
        return BuildShape(p, r, s).Contains(point);
    }

    /// <summary>The shape's size settings (radius, or box size), so the world notices when they change.</summary>
    internal abstract Vector2 Dims { get; }

    internal abstract Shape BuildWorldShape(Vector2 center, float cos, float sin, Vector2 scale);

    Shape BuildShape(Vector2 position, float rotation, Vector2 scale)
    {
        float cos = 1f, sin = 0f;
        if (rotation != 0f)
        {
            var rad = rotation * MathUtil.Deg2Rad;
            cos = MathF.Cos(rad);
            sin = MathF.Sin(rad);
        }
        var o = Offset * scale;
        var center = position + new Vector2(o.X * cos - o.Y * sin, o.X * sin + o.Y * cos);
        return BuildWorldShape(center, cos, sin, scale);
    }

    void ReadTransform(out Vector2 position, out float rotation, out Vector2 scale)
    {
        var e = Entity;
        if (e.Parent == null)
        {
            var p = e.LocalPosition;
            position = new Vector2(p.X, p.Y);
            rotation = e.LocalRotation;
            scale = e.LocalScale;
        }
        else
        {
            position = e.Position2;
            rotation = e.Rotation;
            scale = e.Scale;
        }
    }

    /// <summary>Rebuilds the world shape if the transform or settings changed; true when it did.</summary>
    internal bool Sync(bool force)
    {
        ReadTransform(out var p, out var r, out var s);
        var dims = Dims;
        if (!force && p == syncedPosition && r == syncedRotation && s == syncedScale && Offset == syncedOffset && dims == syncedDims)
            return false;
        syncedPosition = p;
        syncedRotation = r;
        syncedScale = s;
        syncedOffset = Offset;
        syncedDims = dims;
        Shape = BuildShape(p, r, s);
        return true;
    }

    // sealed so a subclass cannot forget to register
    protected internal sealed override void OnEnable() => Loop.Physics.Add(this);
    protected internal sealed override void OnDisable() => Loop.Physics.Remove(this);
}
