/*
 * Checks how anchors, offsets, pivots, scale and UiStack turn into rectangles. Each test places
 * elements under the fixture's canvas, calls Record to run the layout at the current window size,
 * and compares the result with numbers worked out by hand. ScreenRect is in window pixels, while
 * Rect is in interface units, so the two differ by the canvas scale.
 */
using System.Numerics;
using Chainmarch.Engine.UI;

namespace Chainmarch.Engine.Tests.UI;

public class LayoutTests : UiFixture
{
    /// <summary>
    /// Each array is x, y, width, height in window pixels. At scale 3 the 32×16 badge becomes
    /// 96×48, and its 8 unit margin becomes 24.
    /// </summary>
    public static TheoryData<int, int, int, float[], float[], float[]> Windows => new()
    {
        // window, scale, top-right badge, stretched bar with margins, centred box
        { 1280, 720, 2, new float[] { 1280 - 16 - 64, 16, 64, 32 }, new float[] { 8, 720 - 8 - 40, 1280 - 16, 40 }, new float[] { 640 - 50, 360 - 30, 100, 60 } },
        { 1920, 1080, 3, new float[] { 1920 - 24 - 96, 24, 96, 48 }, new float[] { 12, 1080 - 12 - 60, 1920 - 24, 60 }, new float[] { 960 - 75, 540 - 45, 150, 90 } },
        { 800, 600, 1, new float[] { 800 - 8 - 32, 8, 32, 16 }, new float[] { 4, 600 - 4 - 20, 800 - 8, 20 }, new float[] { 400 - 25, 300 - 15, 50, 30 } },
    };

    [Theory, MemberData(nameof(Windows))]
    public void Elements_stick_to_edges_and_scale_by_whole_pixels(int w, int h, int scale, float[] badge, float[] bar, float[] box)
    {
        Width = w;
        Height = h;
        // X runs right and Y runs down, so a top-right element needs a negative X to move inwards.
        var b = Ui.Element(Root, "Badge").Place(UiAnchor.TopRight, new Vector2(-8, 8), new Vector2(32, 16));
        var strip = Ui.Element(Root, "Bar");
        // Both anchors sit on the bottom edge and span the full width, so the offsets are margins:
        // -24 to -4 makes a bar 20 units high, 4 above the edge.
        strip.AnchorMin = new Vector2(0, 1);
        strip.AnchorMax = new Vector2(1, 1);
        strip.Pivot = new Vector2(0.5f, 1);
        strip.OffsetMin = new Vector2(4, -24);
        strip.OffsetMax = new Vector2(-4, -4);
        var c = Ui.Element(Root, "Box").Place(UiAnchor.Center, Vector2.Zero, new Vector2(50, 30));

        Record();

        Assert.Equal(scale, Canvas.ScaleFactor);
        Assert.Equal(new Vector2Int(w / scale, h / scale), Canvas.Size);
        Assert.Equal(R(badge), b.ScreenRect);
        Assert.Equal(R(bar), strip.ScreenRect);
        Assert.Equal(R(box), c.ScreenRect);
    }

    static RectF R(float[] v) => new(v[0], v[1], v[2], v[3]);

    [Fact]
    public void Children_follow_their_parent_and_its_scale_about_the_pivot()
    {
        var panel = Ui.Element(Root, "Panel").Place(UiAnchor.TopLeft, new Vector2(10, 10), new Vector2(100, 50));
        panel.Pivot = Vector2.Zero;
        var inner = Ui.Element(panel.Entity, "Inner").Stretch(5, 5, 5, 5);
        Record();
        // Twice the unit values: 10 + 5 gives 30, 100 - 10 gives 180 and 50 - 10 gives 80.
        Assert.Equal(new RectF(30, 30, 180, 80), inner.ScreenRect);

        panel.Pivot = new Vector2(0.5f, 0.5f);
        panel.AnchoredPosition = new Vector2(60, 35); // same place, pivot now in the middle
        panel.Scale = new Vector2(2, 2);
        Record();
        // Centre stays at (120, 70) window px; everything doubles around it.
        Assert.Equal(new RectF(-80, -30, 400, 200), panel.ScreenRect);
        // The inset of 5 units is doubled by the panel and again by the canvas, so it is 20 px on
        // each side.
        Assert.Equal(new RectF(-60, -10, 360, 160), inner.ScreenRect);
    }

    [Fact]
    public void A_stack_lines_up_active_children_and_fits_itself()
    {
        var list = Ui.Element(Root, "List").Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(60, 0));
        list.Entity.AddComponent<UiStack>(s => { s.Spacing = 2; s.PadTop = 3; s.PadBottom = 3; s.PadLeft = 1; s.PadRight = 1; s.FitContent = true; });
        var rows = Enumerable.Range(0, 3).Select(i => Ui.Element(list.Entity, $"Row{i}").Place(UiAnchor.Center, Vector2.Zero, new Vector2(10, 10))).ToArray();
        rows[1].Entity.SetActive(false);
        Record();
        Assert.Equal(new RectF(1, 3, 58, 10), rows[0].Rect);
        // 3 + 10 + 2 = 15: the inactive row takes neither height nor spacing. The width of 58 is
        // the list's 60 less the side padding.
        Assert.Equal(new RectF(1, 15, 58, 10), rows[2].Rect);
        Assert.Equal(3 + 10 + 2 + 10 + 3, list.Rect.Height);
    }
}
