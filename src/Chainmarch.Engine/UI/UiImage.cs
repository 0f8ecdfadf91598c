using System.Numerics;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Engine.UI;

/// <summary>
/// A sprite from the atlas, or a flat colour when Sprite is null, tinted by Color. Sprites with 9-slice borders
/// stretch their middle and keep their corners; a fill method shows only part of the picture.
/// </summary>
public sealed class UiImage : UiGraphic
{
    [ThreadStatic] static List<DrawVertex>? scratch;

    /// <summary>Atlas key; null draws a flat colour. A missing key falls back to the flat colour once logged.</summary>
    public string? Sprite;
    public FillMethod Fill = FillMethod.None;
    public float FillAmount = 1f;
    /// <summary>Horizontal fills from the right, vertical from the top, radial anticlockwise.</summary>
    public bool FillReverse;
    /// <summary>Draws stretched even when the sprite has 9-slice borders.</summary>
    public bool IgnoreSlices;
    /// <summary>Fits the sprite inside the rectangle keeping its proportions.</summary>
    public bool PreserveAspect;
    /// <summary>Draws borders and corners at this many art pixels per interface unit (thicker frames at 2).</summary>
    public int SliceScale = 1;

    // Set by selectables for their current look; not part of the authored state.
    internal string? LookSprite;
    internal Color? LookTint;
    internal bool HasLook;

    string? lastMissing;

    /// <summary>Sizes the rectangle to the sprite's art pixels.</summary>
    public void SetNativeSize()
    {
        if (ResolveFrame() is { } f) Rect.SizeDelta = new Vector2(f.Width, f.Height);
    }

    SpriteFrame? ResolveFrame()
    {
        var key = HasLook && LookSprite != null ? LookSprite : Sprite;
        if (string.IsNullOrEmpty(key)) return null;
        if (Art.Art.Atlas.TryGet(key, out var frame)) return frame;
        if (lastMissing != key)
        {
            lastMissing = key;
            Log.Warning($"UiImage on '{Entity.Name}': no sprite '{key}'; drawing a flat colour");
        }
        return null;
    }

    protected override void Draw(in UiDrawContext ctx)
    {
        var tint = HasLook && LookTint is { } t ? Color.Multiply(t) : Color;
        var color = ctx.Fade(tint);
        if (color.A == 0) return;
        var atlas = Art.Art.Atlas;
        var sprite = ResolveFrame();
        var frame = sprite ?? atlas.White;
        var dest = UiDrawContext.Snap(ctx.Screen);
        if (dest.Width <= 0 || dest.Height <= 0) return;

        if (sprite != null && PreserveAspect && frame.Width > 0 && frame.Height > 0)
        {
            float k = MathF.Min(dest.Width / frame.Width, dest.Height / frame.Height);
            var size = new Vector2(frame.Width * k, frame.Height * k);
            dest = UiDrawContext.Snap(new RectF(dest.X + (dest.Width - size.X) / 2, dest.Y + (dest.Height - size.Y) / 2, size.X, size.Y));
        }

        var src = frame.Source;
        if (sprite == null)
        {
            // Sample only the middle texel of the white patch so filtering never picks up a neighbour.
            src = new RectInt(src.X + src.Width / 2, src.Y + src.Height / 2, 1, 1);
        }

        if (Fill != FillMethod.None)
        {
            var verts = scratch ??= new List<DrawVertex>();
            verts.Clear();
            UiGeometry.Fill(verts, dest, src, Fill, FillAmount, FillReverse, color);
            if (verts.Count > 0) ctx.List.AddTriangles(DrawSpace.Screen, ctx.Layer, ctx.Order, frame.Texture, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(verts), ctx.Clip);
            return;
        }

        if (sprite is { Slice: { } border } && !IgnoreSlices && !PreserveAspect)
        {
            Span<(RectF dest, RectInt src)> pieces = stackalloc (RectF, RectInt)[9];
            var k = ctx.Scale * Math.Max(1, SliceScale);
            int n = UiGeometry.Slice(dest, src, border, new Vector2(MathF.Round(k.X), MathF.Round(k.Y)), pieces);
            for (int i = 0; i < n; i++)
            {
                var p = UiDrawContext.Snap(pieces[i].dest);
                if (p.Width <= 0 || p.Height <= 0) continue;
                Quad(ctx, frame.Texture, pieces[i].src, p, color);
            }
            return;
        }

        Quad(ctx, frame.Texture, src, dest, color);
    }

    static void Quad(in UiDrawContext ctx, int texture, RectInt src, RectF dest, Color color)
    {
        if (ctx.Clip is { } c && !c.Overlaps(dest)) return;
        ctx.List.AddQuad(DrawSpace.Screen, ctx.Layer, ctx.Order, texture, src, dest.Min, new Vector2(dest.Width, dest.Height),
            Vector2.Zero, color, clip: ctx.Clip);
    }
}
