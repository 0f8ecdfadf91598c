using System.Numerics;
using Chainmarch.Engine.Rendering;
using Chainmarch.Engine.UI;

namespace Chainmarch.Engine.Tests.UI;

public class ScrollViewTests : UiFixture
{
    readonly UiScrollView view;
    readonly List<UiButton> rows = new();
    readonly List<string> clicked = new();

    public ScrollViewTests()
    {
        // A 100 × 60 unit view at the top-left; the viewport is inset by 2 (and 8 on the right for the bar).
        view = Ui.ScrollView(Root, "List");
        view.Rect.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(100, 60));
        view.Inertia = false;
        view.Content!.Entity.AddComponent<UiStack>(s => { s.Spacing = 0; s.FitContent = true; });
        for (int i = 0; i < 10; i++)
        {
            var name = $"Row{i}";
            var b = Ui.Button(view.Content.Entity, name, name, () => clicked.Add(name));
            b.Rect.SizeDelta = new Vector2(0, 20);
            rows.Add(b);
        }
        Record();
        Record(); // the content fits itself on the first pass; the view clamps on the next
    }

    [Fact]
    public void Content_outside_the_viewport_is_clipped_and_not_hittable()
    {
        var list = Record();
        var viewport = view.Viewport!.ScreenRect;
        Assert.Equal(new RectF(4, 4, 180, 112), viewport);
        var clipped = list.Items.Where(i => i.Space == DrawSpace.Screen && i.Clip != null).ToList();
        Assert.NotEmpty(clipped);
        Assert.All(clipped, i => Assert.Equal(viewport, i.Clip));

        // Row 6 starts at unit 122, below the 116-unit viewport bottom (scaled: pixel 244 vs 116).
        Assert.Null(Loop.UI.WidgetAt(new Vector2(50, 250)));
        Assert.Equal(200 - 56, view.MaxOffset.Y);
    }

    [Fact]
    public void Dragging_scrolls_clamps_and_does_not_click_the_row_under_the_finger()
    {
        Drag(new Vector2(50, 100), new Vector2(50, 40), steps: 3); // 60 px up = 30 units
        Assert.Equal(30f, view.ScrollOffset.Y, 3);
        Assert.Empty(clicked);

        Drag(new Vector2(50, 100), new Vector2(50, -900), steps: 3);
        Assert.Equal(view.MaxOffset.Y, view.ScrollOffset.Y);
        Assert.Equal(1f, view.NormalizedPosition.Y);

        Record();
        // The last row is now at the bottom of the viewport and takes clicks there.
        Click(50, 110);
        Assert.Equal(new[] { "Row9" }, clicked);
    }

    [Fact]
    public void The_wheel_scrolls_in_steps_and_stops_at_the_top()
    {
        MoveTo(50, 50);
        Step(wheel: -1f);
        Assert.Equal(view.WheelStep, view.ScrollOffset.Y);
        Step(wheel: 3f);
        Assert.Equal(0f, view.ScrollOffset.Y);
    }
}
