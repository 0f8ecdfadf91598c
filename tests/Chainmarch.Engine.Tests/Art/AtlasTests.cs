/*
 * Covers the way from images to a finished atlas: ShelfPacker places rectangles on pages,
 * AtlasBuilder copies pixels and borders into them, and the atlas answers lookups by key. The
 * tests check the packing geometry, the pixels around a placed image, key resolution with its
 * logged fallback, and the choice of animation frame by time. Right and Bottom of a rectangle are
 * exclusive throughout, which the border and gap checks rely on.
 */
using Chainmarch.Engine.Art;

namespace Chainmarch.Engine.Tests.Art;

public class AtlasTests
{
    /// <summary>
    /// Fully opaque RGBA, four bytes a pixel, so a transparent pixel on the page cannot have come
    /// from the image.
    /// </summary>
    static byte[] Solid(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++) { px[i * 4] = r; px[i * 4 + 1] = g; px[i * 4 + 2] = b; px[i * 4 + 3] = 255; }
        return px;
    }

    [Fact]
    public void PackedRectanglesKeepAGapAndNeverOverlap()
    {
        // The fixed seed gives the same sizes on each run, so a failure can be repeated.
        var rng = new Random(7);
        var sizes = Enumerable.Range(0, 600).Select(_ => new Vector2Int(rng.Next(1, 40), rng.Next(1, 40))).ToList();
        // Wider than the 256 page, so it cannot be placed and must come back with page -1. The
        // random sizes stop at 39.
        sizes.Add(new Vector2Int(300, 5));
        var placed = ShelfPacker.Pack(sizes, 256, out int pages);
        Assert.True(pages > 1); // forces spill onto further pages

        var footprints = new List<(int page, RectInt r)>();
        for (int i = 0; i < sizes.Count; i++)
        {
            var p = placed[i];
            if (sizes[i].X > 250) { Assert.Equal(-1, p.Page); continue; }
            // image plus its extruded border, which must stay on the page
            var r = new RectInt(p.X - 1, p.Y - 1, sizes[i].X + 2, sizes[i].Y + 2);
            // A 10x10 image at (2, 2) has the footprint (1, 1) to (13, 13). Column and row 0 and
            // 255 must stay free.
            Assert.True(r.X >= 1 && r.Y >= 1 && r.Right <= 255 && r.Bottom <= 255, $"#{i} at {r} leaves the page margin");
            footprints.Add((p.Page, r));
        }
        for (int a = 0; a < footprints.Count; a++)
            for (int b = a + 1; b < footprints.Count; b++)
            {
                var (pa, ra) = footprints[a];
                var (pb, rb) = footprints[b];
                // Rectangles on different pages may share coordinates.
                if (pa != pb) continue;
                // at least one transparent column or row between two bordered images
                bool apart = ra.Right + 1 <= rb.X || rb.Right + 1 <= ra.X || ra.Bottom + 1 <= rb.Y || rb.Bottom + 1 <= ra.Y;
                // If one footprint has Right 13, a neighbour beside it must start at 14 or later,
                // which leaves column 13 clear.
                Assert.True(apart, $"{ra} and {rb} touch on page {pa}");
            }
    }

    [Fact]
    public void BuiltAtlasCopiesPixelsExtrudesEdgesAndLeavesTheGapClear()
    {
        var builder = new AtlasBuilder();
        builder.Add("red", 3, 2, Solid(3, 2, 255, 0, 0), new Vector2Int(1, 1), new RectInt(1, 0, 1, 0));
        builder.Add("blue", 5, 5, Solid(5, 5, 0, 0, 255), Vector2Int.Zero);
        var atlas = builder.Build();

        var red = atlas.Get("red");
        Assert.Equal((3, 2, new Vector2Int(1, 1)), (red.Width, red.Height, red.Pivot));
        Assert.Equal(new RectInt(1, 0, 1, 0), red.Slice);
        var page = atlas.Pages[red.Texture];
        // Source covers the image without its border, so X - 1 is already border.
        var s = red.Source;
        Assert.Equal(new Color(255, 0, 0), page.GetPixel(s.X, s.Y));
        Assert.Equal(new Color(255, 0, 0), page.GetPixel(s.X - 1, s.Y - 1)); // extruded corner
        // Being exclusive, Right and Bottom name the first pixel past the image, the opposite
        // border corner.
        Assert.Equal(new Color(255, 0, 0), page.GetPixel(s.Right, s.Bottom));
        Assert.Equal(0, page.GetPixel(s.Right + 1, s.Y).A); // padding

        var white = atlas.White;
        for (int y = white.Source.Y; y < white.Source.Bottom; y++)
            for (int x = white.Source.X; x < white.Source.Right; x++)
                Assert.Equal(Color.White, atlas.Pages[white.Texture].GetPixel(x, y));
    }

    [Fact]
    public void SheetKeysResolveAndMissingKeysGiveThePlaceholderLoggedOnce()
    {
        var palette = Palette.Parse("0 #000000 ink\n", "p.txt");
        // Gives the keys thing/main, thing/icon, thing/Walk/0 and thing/Walk/1; the icon states
        // its own 2x1 size in place of the sheet's 1x1.
        var sheet = PixParser.Parse("name: thing\nsize: 1x1\nanim: Walk 2 loop\nframe\n0\nframe\n.\nsprite: main\n0\nsprite: icon 2x1\n00\n", "t.pix", palette, log: false);
        var builder = new AtlasBuilder();
        builder.AddSheet(sheet);
        var atlas = builder.Build(3);

        Assert.Equal(3, atlas.Version);
        Assert.True(atlas.TryGet("thing", out var main));
        // The bare sheet name stands for its main sprite.
        Assert.Equal(main.Source, atlas.Get("thing/main").Source);
        Assert.Equal(2, atlas.Get("thing/icon").Width);
        Assert.True(atlas.HasAnimation("thing/Walk"));
        Assert.Equal(atlas.Get("thing/Walk/1"), atlas.GetAnimation("thing/Walk")!.Frames[1]);
        // An animation key without an index gives the first frame.
        Assert.Equal(atlas.Get("thing/Walk/0"), atlas.Get("thing/Walk"));

        var logged = new List<string>();
        // Keeps only messages about the missing key, so other log lines cannot upset the count.
        void Sink(LogLevel level, string message) { if (message.Contains("nope")) logged.Add(message); }
        var listening = Log.Listen(Sink);
        try
        {
            Assert.Equal(atlas.Placeholder, atlas.Get("thing/nope"));
            Assert.Equal(atlas.Placeholder, atlas.Get("thing/nope"));
            Assert.False(atlas.TryGet("thing/nope", out _));
            Assert.Null(atlas.GetAnimation("thing/nope"));
        }
        finally { listening.Dispose(); }
        // The repeated Get and the TryGet add no lines of their own.
        Assert.Equal(2, logged.Count); // once as a sprite, once as an animation
    }

    [Theory]
    [InlineData(true, 0f, 0)]
    [InlineData(true, 0.26f, 1)]
    [InlineData(true, 0.76f, 3)]
    [InlineData(true, 1.01f, 0)]
    [InlineData(false, 0.76f, 3)]
    [InlineData(false, 5f, 3)]
    [InlineData(false, -1f, 0)]
    [InlineData(false, float.NaN, 0)]
    public void AnimationFrameAtLoopsOrHoldsTheLastFrame(bool loop, float seconds, int expected)
    {
        var frames = Enumerable.Range(0, 4).Select(i => new SpriteFrame($"f{i}", 0, new RectInt(i, 0, 1, 1), default, null)).ToList();
        // Four frames at 4 a second last 1 s. At 0.26 s, 0.26 x 4 = 1.04 gives frame 1; at 1.01 s
        // a loop is back at frame 0, while without looping 5 s stays on frame 3. Negative and NaN
        // times give frame 0.
        var anim = new SpriteAnimation("a/Walk", "Walk", frames, 4f, loop);
        Assert.Equal(1f, anim.Duration);
        Assert.Equal($"f{expected}", anim.FrameAt(seconds).Key);
    }
}
