/*
 * Checks how buttons, sliders, toggles and drag and drop react to the pointer, with ButtonTests
 * covering the keyboard too. Each test places widgets at known units, moves the fixture's mouse in
 * window pixels (two per unit), and reads a counter, a widget's value or a journal. Presses, moves
 * and releases each take a frame of their own, so the tests pin down what happens between them as
 * well as the final result.
 */
using System.Numerics;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.UI;

namespace Chainmarch.Engine.Tests.UI;

public class ButtonTests : UiFixture
{
    readonly UiButton button;
    int clicks;

    public ButtonTests()
    {
        button = Ui.Button(Root, "Play", "Play", () => clicks++);
        button.Rect.Place(UiAnchor.TopLeft, new Vector2(10, 10), new Vector2(80, 20)); // pixels 20..180 × 20..60
    }

    /// <summary>
    /// Press point, release point and expected clicks, in window pixels. The button covers 20..180
    /// by 20..60, so (400, 400) is outside.
    /// </summary>
    public static TheoryData<string, float, float, float, float, int> Presses => new()
    {
        { "inside to inside", 50, 40, 60, 45, 1 },
        { "inside to outside", 50, 40, 400, 400, 0 },
        { "outside to inside", 400, 400, 50, 40, 0 },
    };

    [Theory, MemberData(nameof(Presses))]
    public void Clicks_only_when_released_over_the_button_it_was_pressed_on(string _, float px, float py, float rx, float ry, int expected)
    {
        Press(px, py);
        Assert.Equal(0, clicks); // never on the press itself
        MoveTo(rx, ry);
        Release(rx, ry);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void Leaving_and_coming_back_before_release_still_clicks()
    {
        Press(50, 40);
        MoveTo(400, 400);
        // The button stops looking pressed while the pointer is away, but the press is remembered:
        // coming back shows Pressed again, not Hover.
        Assert.Equal(SelectableState.Normal, button.State);
        MoveTo(50, 40);
        Assert.Equal(SelectableState.Pressed, button.State);
        Release(50, 40);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectableState.Hover, button.State);
    }

    [Fact]
    public void Disabled_buttons_and_inert_groups_do_not_click()
    {
        button.Interactable = false;
        Click(50, 40);
        Assert.Equal(SelectableState.Disabled, button.State);

        button.Interactable = true;
        // The group sits on the canvas entity and the button is its child, so this shows that
        // Interactable = false reaches descendants.
        var group = Root.AddComponent<UiGroup>();
        group.Interactable = false;
        Click(50, 40);
        Assert.Equal(SelectableState.Disabled, button.State);
        // Covers both attempts above, the one with the button's own flag off and the one with the
        // group's flag off.
        Assert.Equal(0, clicks);

        group.Interactable = true;
        Click(50, 40);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Enter_activates_the_focused_button()
    {
        Step(new[] { Key.Enter });
        Assert.Equal(0, clicks); // nothing focused yet
        // A frame with no keys lets go of Enter, so the later Enter counts as a new press.
        Step();
        Click(50, 40);
        Step(new[] { Key.Enter });
        Step();
        Step(new[] { Key.Space });
        // One from the mouse click, which also gives the button focus, one from Enter and one from
        // Space.
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        var errors = new List<string>();
        Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        var listening = Log.Listen(sink);
        try
        {
            // Drops the listener added in the constructor, so the single click counted below can
            // only come from the listener after the throwing one.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
            button.OnClick.AddListener(() => clicks++);
            Click(50, 40);
        }
        finally { listening.Dispose(); }
        Assert.Equal(1, clicks);
        Assert.Contains(errors, m => m.Contains("boom"));
    }
}

public class SliderAndToggleTests : UiFixture
{
    [Fact]
    public void Slider_follows_press_and_drag_and_clamps_at_the_ends()
    {
        var changes = new List<float>();
        var slider = Ui.Slider(Root, "Volume", 0.5f, changes.Add);
        slider.Rect.Place(UiAnchor.TopLeft, new Vector2(0, 0), new Vector2(100, 10)); // pixels 0..200 wide

        Press(50, 10);
        // The track is 200 pixels wide, so a press at x 50 gives 50 / 200 = 0.25 at once, before
        // any drag.
        Assert.Equal(0.25f, slider.Value, 3);
        MoveTo(52, 10); // tiny moves count on a slider: no drag threshold
        Assert.Equal(0.26f, slider.Value, 3);
        MoveTo(150, 14);
        MoveTo(500, 300); // far past the right end
        Release(500, 300);
        Assert.Equal(1f, slider.Value);
        // Only four entries: the release at (500, 300) leaves the value at 1 and reports nothing
        // more.
        Assert.Equal(new[] { 0.25f, 0.26f, 0.75f, 1f }, changes.Select(v => MathF.Round(v, 3)));

        // The fill stretches to the value and the handle sits on it.
        slider.SetValueWithoutNotify(0.3f);
        // The rectangles follow the value only after a layout; then 0.3 × 200 px = 60.
        Record();
        Assert.Equal(60f, slider.FillRect!.ScreenRect.Width, 3);
        Assert.Equal(60f, slider.HandleRect!.ScreenRect.Center.X, 3);
        // Still four, as SetValueWithoutNotify must not call the listener.
        Assert.Equal(4, changes.Count);
    }

    [Fact]
    public void Toggle_flips_on_click_and_reports_the_new_value()
    {
        var seen = new List<bool>();
        var toggle = Ui.Toggle(Root, "Sound", isOn: true, seen.Add);
        toggle.Rect.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(16, 8));
        Click(10, 5);
        Click(10, 5);
        toggle.Interactable = false;
        Click(10, 5);
        // The third click adds nothing because the toggle is disabled by then, so it stays on.
        Assert.Equal(new[] { false, true }, seen);
        Assert.True(toggle.IsOn);
    }
}

public class DragAndDropTests : UiFixture
{
    [Fact]
    public void A_drag_runs_down_begin_drag_drop_end_and_never_clicks()
    {
        var journal = new List<string>();
        // Both spies get the same list, so the journal shows the order of events across the two
        // widgets.
        var item = Box(Root, "Item", 0, 0, 20, 20).Entity.AddComponent<PointerSpy>(s => s.Journal = journal);
        var slot = Box(Root, "Slot", 100, 0, 20, 20).Entity.AddComponent<PointerSpy>(s => s.Journal = journal);

        // The first step moves 50 px, well past the threshold, so begin and the first drag arrive
        // in the same frame. Each of the 4 steps gives one drag, and the release gives up, drop
        // and end.
        Drag(new Vector2(20, 20), new Vector2(220, 20), steps: 4);

        Assert.Equal(new[]
        {
            "Item.down", "Item.begin", "Item.drag", "Item.drag", "Item.drag", "Item.drag",
            "Item.up", "Slot.drop(Item)", "Item.end",
        }, journal);
        var e = slot.Last!;
        Assert.Equal(new Vector2(20, 20), e.PressPosition);
        Assert.Equal(new Vector2(220, 20), e.Position);
        // Target is what lies under the pointer at the drop, while PressTarget remains the widget
        // where the press began.
        Assert.Equal("Slot", e.Target?.Name);
        Assert.Equal("Item", e.PressTarget?.Name);
        _ = item;
    }

    [Fact]
    public void A_press_that_moves_less_than_the_threshold_is_a_click()
    {
        var journal = new List<string>();
        Box(Root, "Item", 0, 0, 20, 20).Entity.AddComponent<PointerSpy>(s => s.Journal = journal);
        // The whole move is about 5.4 px (5 across, 2 down), so no drag begins and the release is
        // a click.
        Drag(new Vector2(20, 20), new Vector2(25, 22), steps: 2); // 4 units = 8 px threshold
        Assert.Equal(new[] { "Item.down", "Item.up", "Item.click" }, journal);
    }

    [Fact]
    public void Dropping_on_nothing_or_on_an_inert_slot_only_ends_the_drag()
    {
        var journal = new List<string>();
        Box(Root, "Item", 0, 0, 20, 20).Entity.AddComponent<PointerSpy>(s => s.Journal = journal);
        var slot = Box(Root, "Slot", 100, 0, 20, 20);
        slot.Entity.AddComponent<PointerSpy>(s => s.Journal = journal);
        slot.Entity.AddComponent<UiGroup>(g => g.Interactable = false);

        // Ends over the inert slot, and the next drag ends over empty space; each must still give
        // the item its end event.
        Drag(new Vector2(20, 20), new Vector2(220, 20), steps: 1);
        Drag(new Vector2(20, 20), new Vector2(600, 600), steps: 1);

        Assert.DoesNotContain(journal, j => j.Contains("drop"));
        Assert.Equal(2, journal.Count(j => j == "Item.end"));
    }

    [Fact]
    public void Destroying_the_dragged_widget_mid_drag_is_safe()
    {
        var journal = new List<string>();
        var item = Box(Root, "Item", 0, 0, 20, 20).Entity.AddComponent<PointerSpy>(s => s.Journal = journal);
        Press(20, 20);
        MoveTo(100, 20);
        item.Entity.Destroy(); // gone at the end of the next frame, after that frame's drag
        MoveTo(120, 20);
        Release(120, 20);
        // No "up" or "end" follows, since the item no longer exists when the button is released.
        Assert.Equal(new[] { "Item.down", "Item.begin", "Item.drag", "Item.drag" }, journal);
        Click(20, 20); // and the next press starts clean
    }
}
