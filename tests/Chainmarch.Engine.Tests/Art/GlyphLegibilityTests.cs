using System.Numerics;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Engine.Tests.Art;

// Letters that players mix up when two glyphs are nearly the same picture ("usoge doto", "Leuel foiled").
public class GlyphLegibilityTests
{
    // Pairs a reader confuses first; every pair must differ by more than a speck at the font's stroke width.
    const string Pairs = "a/o a/e a/d a/q o/e e/c c/o u/v u/n v/y n/h n/m h/b h/k r/n i/l i/j i/! l/1 l/| l/I 1/I 1/7 " +
                         "0/O 0/o 0/D O/D O/Q o/O c/C s/S u/U v/V w/W x/X z/Z p/P k/K 5/S 5/6 8/B 8/3 8/0 2/Z 6/b 6/G " +
                         "9/g 9/q g/q b/d p/q d/q b/p C/G E/F M/N U/V V/Y K/X B/R";

    // How many pixels must differ, per font: the display font draws two-pixel strokes, so one speck is four pixels.
    [Theory]
    [InlineData("small.font", 3)]
    [InlineData("display.font", 8)]
    public void LookAlikeGlyphsDifferByMoreThanOneStroke(string file, int minDifference)
    {
        var (font, atlas) = Load(file);
        var blurred = new List<string>();
        foreach (var pair in Pairs.Split(' '))
        {
            char a = pair[0], b = pair[2];
            var ma = Render(font, atlas, a);
            var mb = Render(font, atlas, b);
            int d = Difference(ma, mb);
            if (d < minDifference) blurred.Add($"'{a}' and '{b}' differ by {d} pixels");
        }
        Assert.True(blurred.Count == 0, string.Join("\n", blurred));
    }

    [Fact]
    public void NoLetterOrDigitDrawsTheSameAsAnother()
    {
        foreach (var file in new[] { "small.font", "display.font" })
        {
            var (font, atlas) = Load(file);
            var seen = new Dictionary<string, char>();
            foreach (var c in "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789")
            {
                var key = string.Join("|", Render(font, atlas, c).Select(r => new string(r.Select(on => on ? '#' : '.').ToArray())));
                Assert.False(seen.TryGetValue(key, out var other), $"{file}: '{c}' draws the same as '{other}'");
                seen[key] = c;
            }
        }
    }

    static (BitmapFont, TextureAtlas) Load(string file)
    {
        var def = FontDefinition.ParseFile(Path.Combine(ContentPaths.ArtRoot, "fonts", file));
        Assert.True(def.Errors.Count == 0, string.Join("\n", def.Errors));
        var builder = new AtlasBuilder();
        builder.AddFont(def);
        var atlas = builder.Build();
        return (new BitmapFont(def, atlas), atlas);
    }

    // Draws one character the way the game does and reads back the ink from the atlas page it landed on.
    static bool[][] Render(BitmapFont font, TextureAtlas atlas, char c)
    {
        var list = new DrawList();
        font.Draw(list, DrawSpace.Screen, 0, 0, c.ToString(), Vector2.Zero, 1f, Color.White);
        int width = Math.Max(1, font.Measure(c.ToString()));
        var mask = new bool[font.CellHeight][];
        for (int y = 0; y < mask.Length; y++) mask[y] = new bool[width];
        foreach (var item in list.Items)
        {
            var page = atlas.Pages[item.Texture];
            var src = item.Source;
            for (int y = 0; y < src.Height; y++)
                for (int x = 0; x < src.Width; x++)
                {
                    int px = (int)item.Position.X + x, py = (int)item.Position.Y + y;
                    if (page.GetPixel(src.X + x, src.Y + y).A > 0 && py >= 0 && py < mask.Length && px >= 0 && px < width)
                        mask[py][px] = true;
                }
        }
        return mask;
    }

    // Fewest differing pixels over small sideways shifts, so a glyph that is another one moved over a column
    // still counts as the same picture.
    static int Difference(bool[][] a, bool[][] b)
    {
        int wa = a[0].Length, wb = b[0].Length, best = int.MaxValue;
        for (int shift = -2; shift <= 2; shift++)
        {
            int d = 0;
            int left = Math.Min(0, shift), right = Math.Max(wa, wb + shift);
            for (int y = 0; y < a.Length; y++)
                for (int x = left; x < right; x++)
                {
                    bool pa = x >= 0 && x < wa && a[y][x];
                    int xb = x - shift;
                    bool pb = xb >= 0 && xb < wb && b[y][xb];
                    if (pa != pb) d++;
                }
            best = Math.Min(best, d);
        }
        return best;
    }
}
