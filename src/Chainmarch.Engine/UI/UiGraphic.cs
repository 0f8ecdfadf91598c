using System.Numerics;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Engine.UI;

/// <summary>Everything a widget needs to record its drawing for this frame.</summary>
public readonly struct UiDrawContext
{
    public readonly DrawList List;
    public readonly int Layer;
    public readonly int Order;
    /// <summary>Where the element lands, window pixels.</summary>
    public readonly RectF Screen;
    /// <summary>Window pixels per interface unit.</summary>
    public readonly Vector2 Scale;
    public readonly float Alpha;
    public readonly RectF? Clip;

    public UiDrawContext(DrawList list, int layer, int order, RectF screen, Vector2 scale, float alpha, RectF? clip)
    {
        List = list;
        Layer = layer;
        Order = order;
        Screen = screen;
        Scale = scale;
        Alpha = alpha;
        Clip = clip;
    }

    /// <summary>Whole window pixels, so art edges never fall between pixels.</summary>
    public static RectF Snap(RectF r)
    {
        float x0 = MathF.Round(r.X), y0 = MathF.Round(r.Y), x1 = MathF.Round(r.Right), y1 = MathF.Round(r.Bottom);
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    public Color Fade(Color c) => Alpha >= 1f ? c : c.WithAlpha(c.Alpha * Alpha);
}

/// <summary>A drawn element; with RaycastTarget it also catches the pointer over its rectangle.</summary>
public abstract class UiGraphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    public UiRect Rect => rect ??= GetComponent<UiRect>() ?? Entity.AddComponent<UiRect>();
    UiRect? rect;

    protected override void Awake() => _ = Rect;

    /// <summary>Records this element's drawing; called in hierarchy order with the element's layout already done.</summary>
    protected abstract void Draw(in UiDrawContext ctx);
    internal void RunDraw(in UiDrawContext ctx) => Draw(ctx);
}
