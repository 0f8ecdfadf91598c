using System.Numerics;
using Chainmarch.Desktop.Rendering;
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Desktop.Tests;

public sealed class PixelViewTests
{
    [Theory]
    [InlineData(1280, 720, 2, 640, 360, 0, 0)]
    [InlineData(1920, 1080, 3, 640, 360, 0, 0)]
    [InlineData(1290, 730, 2, 645, 365, 0, 0)]
    [InlineData(1924, 1082, 3, 641, 360, 0, 1)] // the odd pixels left over split round the picture
    [InlineData(960, 540, 1, 960, 540, 0, 0)]
    [InlineData(0, 0, 1, 1, 1, 0, 0)]
    public void The_picture_is_the_window_divided_by_the_interface_scale(int w, int h, int scale, int pw, int ph, int ox, int oy)
    {
        var v = PixelView.For(w, h);
        Assert.Equal(new PixelView(scale, pw, ph, ox, oy), v);
        Assert.True(pw * scale + 2 * ox <= Math.Max(1, w) && ph * scale + 2 * oy <= Math.Max(1, h));
    }

    [Fact]
    public void A_pointer_lands_on_the_picture_pixel_drawn_under_it()
    {
        var v = PixelView.For(1924, 1082); // x3, one pixel of border at the top
        // every window pixel of a picture pixel's 3 x 3 block maps back onto it
        for (int dy = 0; dy < 3; dy++)
            for (int dx = 0; dx < 3; dx++)
            {
                var p = v.ToPicture(new Vector2(3 * 100 + dx, 1 + 3 * 50 + dy));
                Assert.Equal((100, 50), ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y)));
            }
        Assert.Equal(new Vector2(300, 151), v.ToWindow(new Vector2(100, 50)));
        Assert.False(v.Contains(v.ToPicture(new Vector2(10, 0)))); // on the border, off the picture
        Assert.True(v.Contains(v.ToPicture(new Vector2(10, 1))));
    }

    [Theory]
    [InlineData(16384, 16384, 1280, 720, 1280, 720, true)]
    [InlineData(1920, 600, 1280, 720, 1280, 600, true)]
    [InlineData(1280, 720, 1280, 720, 1280, 720, false)]
    [InlineData(800, 500, 0, 0, 800, 500, false)] // the limit unknown
    public void A_window_larger_than_the_display_is_cut_down_with_a_warning(int w, int h, int maxW, int maxH, int ew, int eh, bool warned)
    {
        using var log = new Chainmarch.TestSupport.LogRecorder();
        Assert.Equal((ew, eh), HostOptions.FitWindow(w, h, maxW, maxH, "the display"));
        Assert.Equal(warned, log.Lines.Any(l => l.message.Contains("The window asked for") && l.message.Contains("the display")));
    }

    [Fact]
    public void A_sparse_frame_is_drawn_straight_and_a_layered_one_through_the_picture()
    {
        var window = PixelView.For(1280, 720);
        var list = new DrawList { Camera = new CameraView { PixelsPerUnit = 16, ViewportWidth = 640, ViewportHeight = 360 } };
        void Layer(float w, float h) => list.AddQuad(DrawSpace.Screen, 0, 0, 0, new RectInt(0, 0, 1, 1), Vector2.Zero, new Vector2(w, h), Vector2.Zero, Color.White);
        // a fight: a yard and some sprites, a fifth of the picture
        Layer(256, 176);
        for (int i = 0; i < 40; i++) list.AddQuad(DrawSpace.World, 0, 0, 0, new RectInt(0, 0, 16, 16), Vector2.Zero, Vector2.One, Vector2.Zero, Color.White);
        Assert.InRange(DrawListRenderer.Coverage(list, window), 256 * 176, 256 * 176 + 40 * 256 + 1);
        Assert.False(DrawListRenderer.ThroughPicture(list, window));
        // backdrop, map, dimming shade: the whole picture over and over
        for (int i = 0; i < 3; i++) Layer(640, 360);
        Assert.True(DrawListRenderer.ThroughPicture(list, window));
        // a layer larger than the window counts once
        list.Clear();
        Layer(100000, 100000);
        Assert.Equal(640 * 360, DrawListRenderer.Coverage(list, window));
    }
}
