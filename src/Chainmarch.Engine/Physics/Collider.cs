using System.Numerics;
using System.Text.Json.Serialization;

namespace Chainmarch.Engine.Physics;

/// <summary>
/// A shape on an entity that physics queries and trigger contacts see while it is enabled and its entity active.
/// It follows the entity's position, rotation and scale; the world picks up moves once per frame.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    Vector2 offset;

    /// <summary>Triggers raise contacts with whatever they touch; two solid colliders never do.</summary>
    public bool IsTrigger { get => isTrigger; set { isTrigger = value; SettingsChanged(); } }
    /// <summary>Centre relative to the entity, in its local (rotated and scaled) frame.</summary>
    public Vector2 Offset { get => offset; set { offset = value; SettingsChanged(); } }

    // the world's id for it while registered; the world keeps the synced shape under that id
    internal int Id = -1;

    [JsonIgnore] public bool IsRegistered => Id >= 0;

    // the world re-reads the settings of its own two shapes only after a setter ran, so its per-frame pass
    // reads just the transform; subclasses with settings of their own call this from their setters
    protected internal void SettingsChanged()
    {
        if (Id >= 0) Loop.Physics.MarkSettingsChanged(Id);
    }

    /// <summary>World shape as of the last sync while registered, else from the current transform.</summary>
    internal Shape Shape => Id >= 0 ? Loop.Physics.ShapeOf(Id) : CurrentShape();

    /// <summary>World-space axis-aligned bounds from the entity's current transform.</summary>
    [JsonIgnore]
    public RectF Bounds => CurrentShape().Bounds;

    /// <summary>True when the world point lies inside the shape (current transform).</summary>
    public bool ContainsPoint(Vector2 point) => CurrentShape().Contains(point);

    Shape CurrentShape()
    {
        Entity.GetWorldTransform(out var p, out var r, out var s);
        return BuildShape(new Vector2(p.X, p.Y), r, s, Offset);
    }

    /// <summary>The shape's size settings (radius, or box size), so the world notices when they change.</summary>
    internal abstract Vector2 Dims { get; }

    internal abstract Shape BuildWorldShape(Vector2 center, float cos, float sin, Vector2 scale);

    Shape BuildShape(Vector2 position, float rotation, Vector2 scale, Vector2 offset)
    {
        float cos = 1f, sin = 0f;
        if (rotation != 0f)
        {
            var rad = rotation * MathUtil.Deg2Rad;
            cos = MathF.Cos(rad);
            sin = MathF.Sin(rad);
        }
        return BuildShape(position, cos, sin, scale, offset);
    }

    internal Shape BuildShape(Vector2 position, float cos, float sin, Vector2 scale, Vector2 offset) =>
        BuildWorldShape(CenterOf(position, cos, sin, scale, offset), cos, sin, scale);

    internal static Vector2 CenterOf(Vector2 position, float cos, float sin, Vector2 scale, Vector2 offset)
    {
        var o = offset * scale;
        return position + new Vector2(o.X * cos - o.Y * sin, o.X * sin + o.Y * cos);
    }

    // sealed so a subclass cannot forget to register
    protected sealed override void OnEnable() => Loop.Physics.Add(this);
    protected sealed override void OnDisable() => Loop.Physics.Remove(this);
}
