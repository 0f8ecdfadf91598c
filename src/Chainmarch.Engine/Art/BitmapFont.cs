using System.Numerics;
using System.Text;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Engine.Art;

/// <summary>A pixel font whose glyphs live in the atlas; measures are in font pixels at scale 1.</summary>
public sealed class BitmapFont
{
    readonly struct GlyphInfo(int width, bool blank, SpriteFrame frame, SpriteFrame outline)
    {
        public readonly int Width = width;
        public readonly bool Blank = blank;
        public readonly SpriteFrame Frame = frame;
        public readonly SpriteFrame Outline = outline;
    }

    readonly Dictionary<char, GlyphInfo> glyphs = new();
    readonly GlyphInfo[] ascii = new GlyphInfo[128];
    readonly bool[] hasAscii = new bool[128];
    readonly GlyphInfo fallback;
    readonly HashSet<char> reportedUnknown = new();

    // Characters that read fine as a plainer neighbour before falling back to '?'.
    static readonly Dictionary<char, char> Substitutes = new()
    {
        ['\u2018'] = '\'', ['\u201C'] = '"', ['\u201D'] = '"', ['\u2013'] = '-', ['\u2014'] = '-',
        ['\u00A0'] = ' ', ['\u2212'] = '-', ['\u00D7'] = 'x',
    };

    internal BitmapFont(FontDefinition def, TextureAtlas atlas)
    {
        Name = def.Name;
        LineHeight = def.LineHeight;
        Ascent = def.Ascent;
        CellHeight = def.CellHeight;
        Spacing = def.Spacing;
        foreach (var (c, g) in def.Glyphs)
        {
            var frame = atlas.TryGet(GlyphKey(def.Name, c), out var f) ? f : atlas.Placeholder;
            var outline = atlas.TryGet(OutlineKey(def.Name, c), out var o) ? o : frame;
            var info = new GlyphInfo(g.Width, g.IsBlank, frame, outline);
            glyphs[c] = info;
            if (c < 128) { ascii[c] = info; hasAscii[c] = true; }
        }
        fallback = glyphs.TryGetValue('?', out var q) ? q : glyphs.Values.First();
    }

    public string Name { get; }
    /// <summary>Distance between the tops of two lines, in font pixels.</summary>
    public int LineHeight { get; }
    /// <summary>Rows from the top of a line down to the baseline.</summary>
    public int Ascent { get; }
    /// <summary>Rows in a glyph, descenders included; the ink height of one line.</summary>
    public int CellHeight { get; }
    public int Spacing { get; }

    internal static string GlyphKey(string font, char c) => $"font:{font}/{(int)c:x4}";
    internal static string OutlineKey(string font, char c) => $"font:{font}/{(int)c:x4}/outline";

    public bool HasGlyph(char c) => c < 128 ? hasAscii[c] : glyphs.ContainsKey(c);

    GlyphInfo Resolve(char c)
    {
        if (c < 128 && hasAscii[c]) return ascii[c];
        if (glyphs.TryGetValue(c, out var g)) return g;
        if (Substitutes.TryGetValue(c, out var sub) && HasGlyph(sub)) return Resolve(sub);
        bool first;
        lock (reportedUnknown) first = reportedUnknown.Add(c);
        if (first) Log.Warning($"Font '{Name}': no glyph for U+{(int)c:X4}; drawing '?'");
        return fallback;
    }

    int Advance(char c) => c == '\t' ? 4 * (Resolve(' ').Width + Spacing) : Resolve(c).Width + Spacing;

    /// <summary>Width of the widest line in font pixels at scale 1 (no trailing gap).</summary>
    public int Measure(string text)
    {
        int best = 0, line = 0;
        foreach (char c in text)
        {
            if (c == '\n') { best = Math.Max(best, line - (line > 0 ? Spacing : 0)); line = 0; continue; }
            if (c == '\r') continue;
            line += Advance(c);
        }
        return Math.Max(best, line - (line > 0 ? Spacing : 0));
    }

    /// <summary>Ink height of the text in font pixels: full lines plus the last line's cell.</summary>
    public int MeasureHeight(string text)
    {
        int lines = 1;
        foreach (char c in text) if (c == '\n') lines++;
        return (lines - 1) * LineHeight + CellHeight;
    }

    /// <summary>Greedy word wrap to maxWidth font pixels; words longer than a line are split.</summary>
    public IReadOnlyList<string> Wrap(string text, int maxWidth)
    {
        var result = new List<string>();
        int space = Advance(' ');
        var current = new StringBuilder();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            current.Clear();
            int width = 0; // advance sum of current, trailing gap included
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int wordWidth = 0;
                foreach (char c in word) wordWidth += Advance(c);
                if (current.Length > 0 && width + space + wordWidth - Spacing <= maxWidth)
                {
                    current.Append(' ').Append(word);
                    width += space + wordWidth;
                    continue;
                }
                if (current.Length > 0)
                {
                    result.Add(current.ToString());
                    current.Clear();
                    width = 0;
                }
                if (wordWidth - Spacing <= maxWidth)
                {
                    current.Append(word);
                    width = wordWidth;
                    continue;
                }
                foreach (char c in word)
                {
                    int a = Advance(c);
                    if (current.Length > 0 && width + a - Spacing > maxWidth)
                    {
                        result.Add(current.ToString());
                        current.Clear();
                        width = 0;
                    }
                    current.Append(c);
                    width += a;
                }
            }
            result.Add(current.ToString());
        }
        return result;
    }

    /// <summary>
    /// Screen: topLeft in window pixels (y down), scale = window pixels per font pixel.
    /// World: topLeft in world units (y up, text runs downward), scale = world units per font pixel.
    /// </summary>
    public void Draw(DrawList list, DrawSpace space, int layer, int order, string text, Vector2 topLeft, float scale,
        Color color, RectF? clip = null)
    {
        Emit(list, space, layer, order, text, topLeft, scale, color, clip, outline: false);
    }

    /// <summary>Text with a one-font-pixel ring in the outline colour, for numbers over busy ground.</summary>
    public void DrawOutlined(DrawList list, DrawSpace space, int layer, int order, string text, Vector2 topLeft, float scale,
        Color color, Color outline, RectF? clip = null)
    {
        // All rings first, so no ring covers the previous glyph.
        Emit(list, space, layer, order, text, topLeft, scale, outline, clip, outline: true);
        Emit(list, space, layer, order, text, topLeft, scale, color, clip, outline: false);
    }

    void Emit(DrawList list, DrawSpace space, int layer, int order, string text, Vector2 topLeft, float scale,
        Color color, RectF? clip, bool outline)
    {
        if (space == DrawSpace.Screen) topLeft = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        float ySign = space == DrawSpace.Screen ? 1f : -1f;
        int x = 0, y = 0;
        foreach (char c in text)
        {
            if (c == '\n') { x = 0; y += LineHeight; continue; }
            if (c == '\r') continue;
            if (c == '\t') { x += Advance('\t'); continue; }
            var g = Resolve(c);
            if (!g.Blank)
            {
                var frame = outline ? g.Outline : g.Frame;
                int off = outline ? -1 : 0;
                var pos = topLeft + new Vector2((x + off) * scale, (y + off) * scale * ySign);
                var size = new Vector2(frame.Width * scale, frame.Height * scale);
                if (clip is not { } r || space != DrawSpace.Screen ||
                    r.Overlaps(new RectF(pos.X, pos.Y, size.X, size.Y)))
                    list.AddQuad(space, layer, order, frame.Texture, frame.Source, pos, size, Vector2.Zero, color, clip: clip);
            }
            x += g.Width + Spacing;
        }
    }
}
