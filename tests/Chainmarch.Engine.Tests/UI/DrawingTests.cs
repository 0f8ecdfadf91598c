/*
 * Checks interface drawing from the bottom up: the triangles and slices the geometry helpers
 * produce, the draw items that widgets record, and the fades and scaling of windows and pulses.
 * The geometry tests call the helpers directly with plain rectangles. The others build widgets
 * under the fixture's root, step the loop where time matters and record a frame before looking at
 * items or screen rectangles. One interface unit is 2 pixels here, and screen y grows downwards.
 */
using System.Numerics;
using Chainmarch.Engine.Rendering;
using Chainmarch.Engine.UI;

namespace Chainmarch.Engine.Tests.UI;

public class FillGeometryTests
{
    /// <summary>
    /// A square of 100 makes the area 10,000, so a share of the fill reads off directly. Against
    /// the 16-pixel source it gives 0.16 source pixels per unit.
    /// </summary>
    static readonly RectF Dest = new(0, 0, 100, 100);
    static readonly RectInt Src = new(0, 0, 16, 16);

    static List<DrawVertex> Fill(FillMethod m, float amount, bool reverse = false)
    {
        var v = new List<DrawVertex>();
        UiGeometry.Fill(v, Dest, Src, m, amount, reverse, Color.White);
        return v;
    }

    static float Area(List<DrawVertex> v)
    {
        float sum = 0;
        // Three vertices make a triangle, and half the cross product of two sides is its area. The
        // absolute value makes winding irrelevant; overlapping triangles would count twice and
        // show up as too large a sum.
        for (int i = 0; i + 2 < v.Count; i += 3)
        {
            var a = v[i].Position; var b = v[i + 1].Position; var c = v[i + 2].Position;
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return sum;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.125f, 1250f)]
    [InlineData(0.25f, 2500f)]
    [InlineData(0.625f, 6250f)]
    [InlineData(0.6f, 5908.17f)] // 36° past six o'clock: the sweep is by angle, not by area
    [InlineData(1f, 10000f)]
    [InlineData(7f, 10000f)] // clamped
    public void Radial_fill_covers_its_share_of_the_square(float amount, float area)
    {
        // For 0.6 the sweep is 216 degrees: half the square, 5000, plus a triangle of 50 x 50 x
        // tan 36° / 2 = 908.17.
        var v = Fill(FillMethod.Radial360, amount);
        Assert.Equal(0, v.Count % 3);
        Assert.Equal(area, Area(v), 1);
        if (amount == 0f) Assert.Empty(v);
    }

    [Fact]
    public void A_quarter_radial_fill_is_the_top_right_quadrant_clockwise_from_twelve()
    {
        var v = Fill(FillMethod.Radial360, 0.25f);
        // The small tolerance covers float error in points computed on the centre lines.
        Assert.All(v, p => Assert.True(p.Position.X >= 50 - 1e-3 && p.Position.Y <= 50 + 1e-3, $"{p.Position} outside the top-right"));
        Assert.Contains(v, p => p.Position == new Vector2(50, 0));   // twelve o'clock
        Assert.Contains(v, p => p.Position == new Vector2(100, 50)); // three o'clock
        // UVs follow positions across the sprite.
        Assert.All(v, p => Assert.Equal(p.Position * 0.16f, p.UV));

        var ccw = Fill(FillMethod.Radial360, 0.25f, reverse: true);
        Assert.All(ccw, p => Assert.True(p.Position.X <= 50 + 1e-3, "anticlockwise goes left"));
    }

    [Fact]
    public void Bar_fills_grow_from_their_origin()
    {
        Assert.Equal(new[] { 0f, 30f }, Span(Fill(FillMethod.Horizontal, 0.3f), p => p.X));
        Assert.Equal(new[] { 70f, 100f }, Span(Fill(FillMethod.Horizontal, 0.3f, reverse: true), p => p.X));
        // Y grows downwards, so the lowest 30 of 100 units are 70 to 100.
        Assert.Equal(new[] { 70f, 100f }, Span(Fill(FillMethod.Vertical, 0.3f), p => p.Y)); // from the bottom
        Assert.Equal(new[] { 0f, 30f }, Span(Fill(FillMethod.Vertical, 0.3f, reverse: true), p => p.Y));
        Assert.Equal(3000f, Area(Fill(FillMethod.Horizontal, 0.3f)), 2);
    }

    /// <summary>
    /// The lowest and highest coordinate along one axis, rounded so that float noise doesn't break
    /// the exact comparison.
    /// </summary>
    static float[] Span(List<DrawVertex> v, Func<Vector2, float> axis) =>
        new[] { MathF.Round(v.Min(p => axis(p.Position)), 3), MathF.Round(v.Max(p => axis(p.Position)), 3) };

    [Fact]
    public void Nine_slices_keep_corners_at_scale_and_shrink_them_when_the_target_is_small()
    {
        var pieces = new (RectF dest, RectInt src)[9];
        // The borders read as left 4, top 4, right 4 and bottom 5; at scale 2 they take 8, 8, 8
        // and 10. That leaves a middle of 84 x 22 on the target and 8 x 7 in the source.
        int n = UiGeometry.Slice(new RectF(0, 0, 100, 40), new RectInt(0, 0, 16, 16), new RectInt(4, 4, 4, 5), new Vector2(2, 2), pieces);
        Assert.Equal(9, n);
        Assert.Equal((new RectF(0, 0, 8, 8), new RectInt(0, 0, 4, 4)), pieces[0]);
        Assert.Equal((new RectF(8, 8, 84, 22), new RectInt(4, 4, 8, 7)), pieces[4]);
        Assert.Equal((new RectF(92, 30, 8, 10), new RectInt(12, 11, 4, 5)), pieces[8]);

        // The side borders want 16 units and just 8 are there, so they shrink to fit and the
        // middle column, with no width left, is dropped: 9 - 3 = 6 pieces.
        n = UiGeometry.Slice(new RectF(0, 0, 8, 40), new RectInt(0, 0, 16, 16), new RectInt(4, 4, 4, 5), new Vector2(2, 2), pieces);
        Assert.Equal(6, n); // no middle column left
        // The array is reused, so entries from n on still hold pieces of the earlier call.
        Assert.All(pieces.Take(n), p => Assert.True(p.dest.Right <= 8 + 1e-4));
    }
}

public class DrawingTests : UiFixture
{
    [Fact]
    public void Widgets_draw_in_hierarchy_order_on_the_interface_layer_with_group_alpha()
    {
        var back = Box(Root, "Back", 0, 0, 50, 50);
        back.Color = new Color(255, 0, 0);
        var front = Box(back.Entity, "Front", 0, 0, 10, 10);
        front.Color = new Color(0, 0, 255, 200);
        // The group sits on the back box and dims both it and its child: 255 becomes 128 and 200
        // becomes 100. The third box hangs from the root, outside the group.
        back.Entity.AddComponent<UiGroup>(g => g.Alpha = 0.5f);
        var fill = Box(Root, "Fill", 60, 0, 10, 10);
        fill.Fill = FillMethod.Radial360;
        fill.FillAmount = 0.5f;

        var items = Record().Items.Where(i => i.Space == DrawSpace.Screen).ToList();
        Assert.Equal(3, items.Count);
        Assert.All(items, i => Assert.Equal(SortingLayers.UI, i.Layer));
        Assert.Equal((new Vector2(0, 0), new Vector2(100, 100), (byte)128), (items[0].Position, items[0].Size, items[0].Color.A));
        Assert.Equal((new Vector2(20, 20), (byte)100), (items[1].Size, items[1].Color.A));
        // A radial fill is no rectangle, so it is recorded as triangles and not as a quad.
        Assert.Equal(DrawKind.Triangles, items[2].Kind);
    }

    [Fact]
    public void Higher_canvases_draw_later_and_hidden_or_closed_things_not_at_all()
    {
        var overlay = Ui.Canvas("Overlay", 3, Loop);
        // Made before the bottom box, so the canvas's number has to decide the order, not
        // creation.
        Box(overlay.Entity, "Top", 0, 0, 5, 5);
        Box(Root, "Bottom", 0, 0, 5, 5);
        var hidden = Box(Root, "Hidden", 0, 0, 5, 5);
        hidden.Entity.AddComponent<UiGroup>(g => g.Alpha = 0f);
        var window = Ui.Window(Root, "Window");
        Box(window.Entity, "InWindow", 0, 0, 5, 5);

        var items = Record().Items.Where(i => i.Space == DrawSpace.Screen).ToList();
        // The box in the zero-alpha group and the one in the unopened window leave no items.
        Assert.Equal(2, items.Count);
        Assert.True(items[0].Order < items[1].Order);
    }

    [Fact]
    public void Missing_sprites_draw_flat_and_log_once()
    {
        var warnings = new List<string>();
        Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Warning) warnings.Add(m); };
        var listening = Log.Listen(sink);
        try
        {
            var img = Box(Root, "Img", 0, 0, 10, 10);
            img.Sprite = "no_such/sprite";
            // Recorded twice, since a warning given per frame would pass unnoticed with one.
            Record();
            Record();
        }
        finally { listening.Dispose(); }
        Assert.Single(warnings, w => w.Contains("no_such/sprite"));
    }
}

public class WindowAndPulseTests : UiFixture
{
    [Fact]
    public void A_window_fades_and_pops_open_then_closes_to_inactive()
    {
        var window = Ui.Window(Root, "Dialog", "Rest", modal: false);
        Assert.False(window.IsOpen);
        Assert.False(window.Entity.ActiveSelf);

        window.Open();
        Step();
        Record();
        var midAlpha = window.Rect.Alpha;
        var midWidth = window.Rect.ScreenRect.Width;
        Assert.InRange(midAlpha, 0.01f, 0.99f);
        // The window is 240 units wide, 480 pixels, and grows from PopFrom times that; one step
        // in, it must lie between the two.
        Assert.InRange(midWidth, 240 * 2 * window.PopFrom, 240 * 2 - 0.01f);

        Loop.StepFrames(10);
        Record();
        Assert.Equal(1f, window.Rect.Alpha);
        Assert.Equal(480f, window.Rect.ScreenRect.Width);

        Step(new[] { Chainmarch.Engine.Input.Key.Escape });
        // The window counts as closed at once, while its entity stays active until the fade ends.
        // Code that asks whether it is open must not go by the entity.
        Assert.False(window.IsOpen);
        Assert.True(Loop.UI.EscapeConsumedThisFrame);
        Assert.True(window.Entity.ActiveSelf); // still fading out
        Loop.StepFrames(10);
        Assert.False(window.Entity.ActiveSelf);
    }

    [Fact]
    public void A_pulse_breathes_between_full_and_faint_and_stops_clean()
    {
        var glow = Box(Root, "Glow", 0, 0, 10, 10);
        var pulse = glow.Entity.AddComponent<UiPulse>(p => { p.Period = 1f; p.MinAlpha = 0.2f; p.ScaleAmount = 0.5f; });
        var alphas = new List<float>();
        var widths = new List<float>();
        // 60 steps make one full period of 1 s.
        for (int i = 0; i < 60; i++)
        {
            Step();
            Record();
            alphas.Add(glow.Rect.Alpha);
            widths.Add(glow.Rect.ScreenRect.Width);
        }
        Assert.Equal(0.2f, alphas.Min(), 2);
        Assert.True(alphas.Max() > 0.99f);
        Assert.Equal(30f, widths.Max(), 0); // 20 px at rest, half again at the fullest
        // Index 29 is the 30th step, half a second in.
        Assert.Equal(29, alphas.IndexOf(alphas.Min())); // faintest at half a period

        pulse.Stop();
        // No step is taken after stopping: the next recording must already show full alpha and the
        // resting width of 20 pixels.
        Record();
        Assert.Equal((1f, 20f), (glow.Rect.Alpha, glow.Rect.ScreenRect.Width));
    }
}
