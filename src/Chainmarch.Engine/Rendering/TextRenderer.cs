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
    /// <summary>A one-pixel ring in this colour when set.</summary>
    [JsonIgnore] public Color? Outline { get; set; }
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

    protected override void Record(DrawList list, in RectF view)
    {
        if (!Visible || text.Length == 0 || Color.A == 0) return;
        var font = Chainmarch.Engine.Art.Art.GetFont(Font);
        Measure(font);
        float unit = Scale / PixelsPerUnit;
        var size = new Vector2(measuredWidth, measuredHeight) * unit;
        var p = Entity.Position2;
        float left = Alignment switch
        {
            TextAlignment.Left => p.X,
            TextAlignment.Right => p.X - size.X,
            _ => p.X - size.X / 2f,
        };
        float top = p.Y + size.Y / 2f;
        if (left > view.Right || left + size.X < view.X || top < view.Y || top - size.Y > view.Bottom) return;
        // land on the art pixel grid so glyphs stay crisp
        var topLeft = new Vector2(MathF.Round(left * PixelsPerUnit), MathF.Round(top * PixelsPerUnit)) / PixelsPerUnit;
        if (Outline is { } o) font.DrawOutlined(list, DrawSpace.World, Layer, Order, text, topLeft, unit, Color, o);
        else font.Draw(list, DrawSpace.World, Layer, Order, text, topLeft, unit, Color);
    }
}
