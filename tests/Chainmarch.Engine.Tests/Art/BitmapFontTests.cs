/*
 * Checks font parsing, measuring, wrapping and drawing against glyphs small enough to count by
 * hand. TinyFont parses the inline font, packs it into an atlas and gives both to BitmapFont, so
 * each layout test starts from a fresh font and needs no content files. The first test reads the
 * shipped font files instead, and the last feeds broken text straight to the parser. Drawing is
 * judged by the items a DrawList collects, in the order they were added.
 */
using System.Numerics;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Engine.Tests.Art;

public class BitmapFontTests
{
    [Theory]
    [InlineData("small.font")]
    [InlineData("display.font")]
    public void FontFilesCoverPrintableAsciiAndTheTypographicApostrophe(string file)
    {
        var def = FontDefinition.ParseFile(Path.Combine(ContentPaths.ArtRoot, "fonts", file));
        Assert.True(def.Errors.Count == 0, string.Join("\n", def.Errors));
        // Range takes a start and a count, so 32 and 95 cover codes 32 to 126, space to tilde.
        var missing = Enumerable.Range(32, 95).Select(c => (char)c).Append('\u2019').Where(c => !def.Glyphs.ContainsKey(c));
        Assert.Empty(missing);
        Assert.All(def.Glyphs.Where(g => g.Key != ' '), g => Assert.False(g.Value.IsBlank, $"'{g.Key}' has no ink"));
        Assert.True(def.Ascent < def.CellHeight && def.LineHeight > def.CellHeight);
    }

    // Glyph widths 1..3, spacing 1, so widths are easy to count by hand.
    const string Tiny = """
        font: tiny
        height: 2
        baseline: 2
        lineheight: 3
        spacing: 1
        char space
        ..
        ..
        char i
        #
        #
        char m
        ###
        #.#
        char ?
        ##
        .#
        """;

    static BitmapFont TinyFont()
    {
        var def = FontDefinition.Parse(Tiny, "tiny.font");
        Assert.Empty(def.Errors);
        var builder = new AtlasBuilder();
        builder.AddFont(def);
        return new BitmapFont(def, builder.Build());
    }

    /// <summary>
    /// A gap follows a glyph only when another comes after it: "i m" is 1+1+2+1+3 = 8. With a line
    /// break the widest line counts, so "mm\ni" is 3+1+3 = 7.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("i", 1)]
    [InlineData("im", 5)]
    [InlineData("i m", 8)]
    [InlineData("mm\ni", 7)]
    [InlineData("i\u00e9", 4)] // unknown character measures as '?'
    public void MeasureCountsGlyphsAndGapsButNoTrailingGap(string text, int width)
    {
        Assert.Equal(width, TinyFont().Measure(text));
    }

    /// <summary>
    /// "i i i" measures 1+1+2+1+1+1+2+1+1 = 11, so it just fits 11 and breaks at 10. Empty lines
    /// survive, while runs of spaces collapse and outer ones are dropped.
    /// </summary>
    [Theory]
    [InlineData("i i i", 11, new[] { "i i i" })]
    [InlineData("i i i", 10, new[] { "i i", "i" })]
    [InlineData("mm m", 7, new[] { "mm", "m" })]
    [InlineData("mmmm", 7, new[] { "mm", "mm" })] // a word longer than the line is split
    [InlineData("i\n\ni", 20, new[] { "i", "", "i" })]
    [InlineData("  i   i ", 20, new[] { "i i" })]
    public void WrapBreaksAtSpacesAndKeepsEveryLineWithinTheWidth(string text, int maxWidth, string[] expected)
    {
        var font = TinyFont();
        var lines = font.Wrap(text, maxWidth);
        Assert.Equal(expected, lines);
        Assert.All(lines, l => Assert.True(font.Measure(l) <= maxWidth));
    }

    [Fact]
    public void DrawPlacesGlyphsDownwardInScreenAndWorldSpace()
    {
        var font = TinyFont();
        var list = new DrawList();
        font.Draw(list, DrawSpace.Screen, 5, 2, "i m\ni", new Vector2(10.4f, 20f), 2f, Color.Yellow);
        Assert.Equal(3, list.Items.Count); // the space draws nothing
        // Screen text starts on a whole pixel, so x 10.4 becomes 10. The "m" follows "i" and a
        // space, (1+1)+(2+1) = 5 font pixels, doubled by the scale.
        Assert.Equal(new Vector2(10, 20), list.Items[0].Position);
        Assert.Equal(new Vector2(10 + 5 * 2, 20), list.Items[1].Position);
        Assert.Equal(new Vector2(10, 20 + 3 * 2), list.Items[2].Position);
        Assert.Equal(new Vector2(6, 4), list.Items[1].Size);
        Assert.All(list.Items, i => Assert.Equal((5, 2, Color.Yellow, Vector2.Zero), (i.Layer, i.Order, i.Color, i.Pivot)));

        list.Clear();
        font.Draw(list, DrawSpace.World, 0, 0, "i\ni", new Vector2(1f, 1f), 1f / 16f, Color.White);
        Assert.Equal(new Vector2(1f, 1f - 3f / 16f), list.Items[1].Position); // second line sits lower (y up)
    }

    [Fact]
    public void OutlinedTextDrawsEveryRingBeforeAnyGlyph()
    {
        var font = TinyFont();
        var list = new DrawList();
        font.DrawOutlined(list, DrawSpace.Screen, 0, 0, "mi", new Vector2(0, 0), 1f, Color.White, Color.Black);
        // Both outlines come first, so the ring of one letter cannot cover the face of its
        // neighbour.
        Assert.Equal([Color.Black, Color.Black, Color.White, Color.White], list.Items.Select(i => i.Color));
        Assert.Equal(new Vector2(-1, -1), list.Items[0].Position);
        Assert.Equal(new Vector2(5, 4), list.Items[0].Size); // 3x2 glyph grown by one pixel all round
    }

    [Fact]
    public void BrokenGlyphsAreReportedAndDrawnAsBoxes()
    {
        var def = FontDefinition.Parse("font: x\nheight: 2\nchar a\n##\n#\nchar b\n#\n", "x.font", log: false);
        // A row of the wrong width is reported on its own line, a wrong row count on the "char"
        // line.
        Assert.Contains(def.Errors, e => e.StartsWith("x.font:5:") && e.Contains("row is 1 wide"));
        Assert.Contains(def.Errors, e => e.StartsWith("x.font:6:") && e.Contains("has 1 rows"));
        // The text defines no '?', yet the parser must supply one, because unknown characters fall
        // back to it.
        Assert.True(def.Glyphs.ContainsKey('a') && def.Glyphs.ContainsKey('b') && def.Glyphs.ContainsKey('?'));
    }
}
