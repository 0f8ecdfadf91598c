using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine.Art;

namespace Chainmarch.Engine.Rendering;

public enum TextAlignment { Left, Center, Right }

/// <summary>Text in the world, centred vertically on the entity and aligned horizontally to it.</summary>
public sealed class TextRenderer : Renderer
{
    string text = "";
    int measuredWidth, measuredHeight;
    BitmapFont? measuredFont;

    public string Text
    {
        get => text;
        set { if (text != value) { text = value ?? ""; measuredFont = null; } }
    }

    public string Font { get; set; } = Chainmarch.Engine.Art.Art.SmallFontName;
    /// <summary>Art pixels per font pixel.</summary>
    public float Scale { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    /// <summary>The ring world text gets unless told otherwise: a near-black that reads on grass, water and snow.</summary>
    public static readonly Color DefaultOutline = Color.Ink;

    /// <summary>A one-pixel ring in this colour; null for bare glyphs.</summary>
    [JsonIgnore] public Color? Outline { get; set; } = DefaultOutline;
    /// <summary>Shift the drawn text inside the camera's view rather than let the screen's edge cut it.</summary>
    public bool KeepInView { get; set; }
    public float PixelsPerUnit { get; set; } = SpriteRenderer.DefaultPixelsPerUnit;

    public TextRenderer() { Layer = SortingLayers.Overhead; }

    /// <summary>World size of the text.</summary>
    public Vector2 Size
    {
        get
        {
            Measure(Chainmarch.Engine.Art.Art.GetFont(Font));
            return new Vector2(measuredWidth, measuredHeight) * Scale / PixelsPerUnit;
        }
    }

    void Measure(BitmapFont font)
    {
        if (measuredFont == font) return;
        measuredFont = font;
        measuredWidth = font.Measure(text);
        measuredHeight = font.MeasureHeight(text);
    }

    /// <summary>
    /// The world rectangle the text covers (y up: Y is the bottom edge), its ring included; inside
    /// <paramref name="visible"/> when <see cref="KeepInView"/> is set and a view is given.
    /// </summary>
    public RectF Bounds(RectF? visible = null) => Bounds(Entity.Position2, visible);

    /// <summary>The same rectangle for the text standing at another point.</summary>
    public RectF Bounds(Vector2 p, RectF? visible)
    {
        Measure(Chainmarch.Engine.Art.Art.GetFont(Font));
        float unit = Scale / PixelsPerUnit;
        var size = new Vector2(measuredWidth, measuredHeight) * unit;
        float left = Alignment switch
        {
            TextAlignment.Left => p.X,
            TextAlignment.Right => p.X - size.X,
            _ => p.X - size.X / 2f,
        };
        float ring = Outline.HasValue ? unit : 0f;
        var r = new RectF(left - ring, p.Y - size.Y / 2f - ring, size.X + 2f * ring, size.Y + 2f * ring);
        if (!KeepInView || visible is not { } v) return r;
        // half an art pixel to spare, so landing on the pixel grid cannot push the ring off the screen
        float m = 0.5f / PixelsPerUnit;
        return Inside(r, new RectF(v.X + m, v.Y + m, Math.Max(0f, v.Width - 2f * m), Math.Max(0f, v.Height - 2f * m)));
    }

    // slides a rectangle into the view; one larger than the view keeps its top-left corner on screen
    static RectF Inside(RectF r, RectF view)
    {
        float x = Math.Max(view.X, Math.Min(r.X, view.Right - r.Width));
        float y = Math.Min(view.Bottom - r.Height, Math.Max(r.Y, view.Y));
        if (r.Height > view.Height) y = view.Bottom - r.Height;
        return r with { X = x, Y = y };
    }

    /// <summary>The world rectangle a camera shows, from the view recorded into a draw list.</summary>
    public static RectF VisibleRect(in CameraView camera)
    {
        var half = new Vector2(camera.ViewportWidth, camera.ViewportHeight) / (2f * Math.Max(1e-6f, camera.PixelsPerUnit));
        return new RectF(camera.Center.X - half.X, camera.Center.Y - half.Y, half.X * 2f, half.Y * 2f);
    }

    /// <summary>The ring's colour for text of this colour: as opaque as the text, at most.</summary>
    public static Color FadedOutline(Color outline, Color text) =>
        text.A == 255 ? outline : outline with { A = (byte)(outline.A * text.A / 255) };

    protected override void Record(DrawList list, in RectF view)
    {
        if (!Visible || text.Length == 0 || Color.A == 0) return;
        var font = Chainmarch.Engine.Art.Art.GetFont(Font);
        Measure(font);
        float unit = Scale / PixelsPerUnit;
        var size = new Vector2(measuredWidth, measuredHeight) * unit;
        float ring = Outline.HasValue ? unit : 0f;
        var box = Bounds(KeepInView && list.Camera.PixelsPerUnit > 0f ? VisibleRect(list.Camera) : null);
        float left = box.X + ring, top = box.Bottom - ring;
        if (left > view.Right || left + size.X < view.X || top < view.Y || top - size.Y > view.Bottom) return;
        // land on the art pixel grid so glyphs stay crisp
        var topLeft = new Vector2(MathF.Round(left * PixelsPerUnit), MathF.Round(top * PixelsPerUnit)) / PixelsPerUnit;
        // the ring fades with the text: left opaque, it stays behind as a dark block shaped like the glyphs
        if (Outline is { } o) font.DrawOutlined(list, DrawSpace.World, Layer, Order, text, topLeft, unit, Color, FadedOutline(o, Color));
        else font.Draw(list, DrawSpace.World, Layer, Order, text, topLeft, unit, Color);
    }
}
