using System.Numerics;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Engine.UI;

public enum TextAlign { Left, Center, Right }
public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>Bitmap-font text laid out inside the element's rectangle, at whole-number scales only.</summary>
public sealed class UiText : UiGraphic
{
    public string Text = "";
    public string Font = Art.Art.SmallFontName;
    /// <summary>Font pixels per interface unit; whole numbers keep the font crisp.</summary>
    public int Scale = 1;
    public TextAlign Align = TextAlign.Left;
    public TextVerticalAlign VerticalAlign = TextVerticalAlign.Top;
    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap;
    /// <summary>A one-font-pixel ring in this colour, for text over busy pictures.</summary>
    public Color? Outline;

    public UiText() { RaycastTarget = false; }

    // the lines of the last layout, kept until the text, font or wrap width changes: laying out each frame is garbage
    string? laidText;
    BitmapFont? laidFont;
    int laidWidth = -1;
    IReadOnlyList<string> laidLines = Array.Empty<string>();

    /// <summary>The lines for this font and wrap width in font pixels (ignored without Wrap), laid out only when they change.</summary>
    IReadOnlyList<string> Lines(BitmapFont font, int wrapWidth)
    {
        var text = Text ?? "";
        if (!Wrap) wrapWidth = 0;
        if (text != laidText || font != laidFont || wrapWidth != laidWidth)
        {
            laidLines = Wrap ? font.Wrap(text, wrapWidth) : text.Replace("\r", "").Split('\n');
            laidText = text;
            laidFont = font;
            laidWidth = wrapWidth;
        }
        return laidLines;
    }


    public BitmapFont ResolveFont() => Art.Art.GetFont(string.IsNullOrEmpty(Font) ? Art.Art.SmallFontName : Font);

    /// <summary>The lines as they will be drawn for a given width in interface units.</summary>
    public IReadOnlyList<string> LayoutLines(float width)
    {
        var font = ResolveFont();
        int scale = Math.Max(1, Scale);
        return Lines(font, Math.Max(1, (int)MathF.Floor(width / scale)));
    }

    /// <summary>Width and height the text needs, in interface units (wrapped to width when Wrap is on).</summary>
    public Vector2 PreferredSize(float width = float.MaxValue)
    {
        var font = ResolveFont();
        int scale = Math.Max(1, Scale);
        var lines = LayoutLines(width >= float.MaxValue / 2 ? Rect.Size.X : width);
        int w = 0;
        foreach (var l in lines) w = Math.Max(w, font.Measure(l));
        int h = (lines.Count - 1) * font.LineHeight + font.CellHeight;
        return new Vector2(w * scale, h * scale);
    }

    protected override void Draw(in UiDrawContext ctx)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var color = ctx.Fade(Color);
        if (color.A == 0) return;
        var font = ResolveFont();
        int scale = Math.Max(1, Scale);
        // Window pixels per font pixel stay whole even while a pop or pulse scales the element.
        float px = MathF.Max(1f, MathF.Round(scale * ctx.Scale.Y));
        var box = ctx.Screen;
        var lines = Lines(font, Math.Max(1, (int)MathF.Floor(box.Width / px)));
        float height = ((lines.Count - 1) * font.LineHeight + font.CellHeight) * px;
        float y = VerticalAlign switch
        {
            TextVerticalAlign.Middle => box.Y + (box.Height - height) / 2f,
            TextVerticalAlign.Bottom => box.Bottom - height,
            _ => box.Y,
        };
        var outline = Outline is { } o ? ctx.Fade(o) : (Color?)null;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float w = font.Measure(line) * px;
            float x = Align switch
            {
                TextAlign.Center => box.X + (box.Width - w) / 2f,
                TextAlign.Right => box.Right - w,
                _ => box.X,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (outline is { } oc) font.DrawOutlined(ctx.List, DrawSpace.Screen, ctx.Layer, ctx.Order, line, at, px, color, oc, ctx.Clip);
            else font.Draw(ctx.List, DrawSpace.Screen, ctx.Layer, ctx.Order, line, at, px, color, ctx.Clip);
            y += font.LineHeight * px;
        }
    }
}
