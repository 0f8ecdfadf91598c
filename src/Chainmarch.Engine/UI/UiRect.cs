using System.Numerics;

namespace Chainmarch.Engine.UI;

/// <summary>Anchor points as fractions of the parent rectangle, (0, 0) = its top-left corner.</summary>
public static class UiAnchor
{
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);
}

/// <summary>
/// Layout of one interface element in interface units (one unit = one art pixel; y down).
/// The anchors pick a region of the parent; with both anchors equal the element keeps SizeDelta as its size,
/// with them apart it stretches and SizeDelta is added to the region. The pivot lands at the anchor region's
/// matching point plus AnchoredPosition; Scale grows the element and its children about the pivot.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = UiAnchor.Center;
    public Vector2 AnchorMax = UiAnchor.Center;
    public Vector2 Pivot = UiAnchor.Center;
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);
    public Vector2 Scale = Vector2.One;

    internal readonly List<IUiVisualEffect> effects = new();

    /// <summary>Layout rectangle in canvas units, before any scaling (last layout pass).</summary>
    public RectF Rect { get; private set; }
    /// <summary>Where the element lands on the window, in pixels (last layout pass).</summary>
    public RectF ScreenRect { get; private set; }
    /// <summary>Window pixels per interface unit for this element, including scales above it.</summary>
    public Vector2 ScreenScale { get; private set; } = Vector2.One;
    /// <summary>Opacity from groups and effects above and on this element (last layout pass).</summary>
    public float Alpha { get; private set; } = 1f;
    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>The edge offsets of the element from its anchor region's top-left and bottom-right.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>Pins the element to one point of its parent (pivot on that point too) at an offset, with a fixed size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = offset;
        SizeDelta = size;
        return this;
    }

    public UiRect Place(Vector2 anchor, float x, float y, float width, float height) =>
        Place(anchor, new Vector2(x, y), new Vector2(width, height));

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = UiAnchor.Center;
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>The rectangle this element takes inside a parent rectangle (both in canvas units).</summary>
    public RectF ComputeRect(RectF parent)
    {
        var parentSize = new Vector2(parent.Width, parent.Height);
        var aMin = parent.Min + parentSize * AnchorMin;
        var aMax = parent.Min + parentSize * AnchorMax;
        var size = aMax - aMin + SizeDelta;
        var pivotPoint = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var min = pivotPoint - size * Pivot;
        return new RectF(min.X, min.Y, size.X, size.Y);
    }

    internal Vector2 EffectScale()
    {
        var s = Scale;
        foreach (var e in effects) s *= e.ScaleFactor;
        return s;
    }

    internal float EffectAlpha()
    {
        float a = 1f;
        foreach (var e in effects) a *= e.AlphaFactor;
        return a;
    }

    internal void SetLayoutRect(RectF rect) => Rect = rect;

    internal void StoreLayout(RectF rect, RectF screen, Vector2 screenScale, float alpha)
    {
        Rect = rect;
        ScreenRect = screen;
        ScreenScale = screenScale;
        Alpha = alpha;
    }

    /// <summary>Converts a window point to this element's canvas units (inverse of its last placement).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var s = ScreenScale;
        var local = new Vector2(
            s.X != 0 ? (screen.X - ScreenRect.X) / s.X : 0,
            s.Y != 0 ? (screen.Y - ScreenRect.Y) / s.Y : 0);
        return Rect.Min + local;
    }
}

/// <summary>Something that scales or fades an element while it runs (window pop, pulse).</summary>
internal interface IUiVisualEffect
{
    Vector2 ScaleFactor { get; }
    float AlphaFactor { get; }
}
