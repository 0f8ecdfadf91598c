/*
 * Checks how world text comes out as quads in a recorded draw list: the ring under each glyph, how
 * it fades with the text, and how text is kept inside the view. Each test adds a camera, makes its
 * text through the Text helper, records a 1280 x 720 frame and reads the quads back in drawing
 * order, where rings come before glyphs.
 */
using System.Numerics;
using Chainmarch.Engine.Rendering;
using static Chainmarch.Engine.Tests.Rendering.RenderFixtures;

namespace Chainmarch.Engine.Tests.Rendering;

public class TextRendererTests
{
    readonly GameLoop loop = LoopWithScene();

    TextRenderer Text(Vector2 at, string text, Action<TextRenderer>? setup = null)
    {
        var e = loop.CreateEntity("text");
        e.Position2 = at;
        var t = e.AddComponent<TextRenderer>();
        t.Text = text;
        t.Color = Color.Yellow;
        // Runs last, so a test's setup can replace the yellow set above.
        setup?.Invoke(t);
        return t;
    }

    [Fact]
    public void World_text_gets_a_dark_ring_drawn_under_every_glyph_unless_told_otherwise()
    {
        AddCamera(loop, Vector2.Zero);
        Text(Vector2.Zero, "Go");
        var quads = WorldQuads(loop.Record(1280, 720));
        Assert.Equal(4, quads.Count);
        // the rings first, each a font pixel larger all round than its glyph
        Assert.Equal(new[] { TextRenderer.DefaultOutline, TextRenderer.DefaultOutline, Color.Yellow, Color.Yellow }, quads.Select(q => q.Color));
        // Each ring is paired with its glyph by place in the list. A font pixel is 1/16 of a unit,
        // and one on either side makes 2/16.
        Assert.All(quads.Take(2).Zip(quads.Skip(2)), p => Assert.Equal(p.Second.Size + new Vector2(2f / 16f), p.First.Size));

        loop.Scenes.ActiveScene.Find("text")!.GetComponent<TextRenderer>()!.Outline = null;
        Assert.Equal(new[] { Color.Yellow, Color.Yellow }, WorldQuads(loop.Record(1280, 720)).Select(q => q.Color));
    }

    // a fading text must fade to nothing: a ring left opaque would stay behind as a dark block shaped like the glyphs
    [Theory]
    [InlineData(255, 255)]
    [InlineData(128, 128)]
    [InlineData(3, 3)]
    public void A_fading_texts_ring_is_never_more_opaque_than_the_text(byte textAlpha, byte ringAlpha)
    {
        AddCamera(loop, Vector2.Zero);
        Text(Vector2.Zero, "5", t => t.Color = Color.Yellow.WithAlpha(textAlpha / 255f));
        var quads = WorldQuads(loop.Record(1280, 720));
        Assert.Equal(new[] { TextRenderer.DefaultOutline with { A = ringAlpha }, Color.Yellow with { A = textAlpha } }, quads.Select(q => q.Color));
    }

    [Theory]
    [InlineData(-20.2f, 0f)]   // past the left edge of a 40 x 22.5 view
    [InlineData(19.9f, 0f)]
    [InlineData(0f, 11.2f)]
    [InlineData(0f, -11.3f)]
    [InlineData(25f, 15f)]     // wholly off screen, beyond a corner
    public void Text_kept_in_view_is_drawn_whole_inside_the_screen(float x, float y)
    {
        AddCamera(loop, Vector2.Zero);
        Text(new Vector2(x, y), "123", t => t.KeepInView = true);
        var list = loop.Record(1280, 720);
        var quads = WorldQuads(list);
        // Three rings and three glyphs: a lower count would mean some were dropped instead of
        // moved into view.
        Assert.Equal(6, quads.Count);
        foreach (var q in quads)
        {
            var at = list.Camera.WorldToScreen(q.Position);
            var size = q.Size * list.Camera.PixelsPerUnit;
            // The position is taken as the quad's top-left corner, so its size comes off the upper
            // limit. Rounding lets a quad stray by up to half a pixel.
            Assert.InRange(MathF.Round(at.X), 0f, 1280f - size.X);
            Assert.InRange(MathF.Round(at.Y), 0f, 720f - size.Y);
        }
    }
}
