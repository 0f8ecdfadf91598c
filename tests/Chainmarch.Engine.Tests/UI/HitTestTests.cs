/*
 * Checks which widget the UI reports under a window pixel, and which widgets let the pointer
 * through to what lies behind. The tests build overlapping boxes on the fixture's canvas and then
 * either ask WidgetAt for a name or send clicks and read a PointerSpy's journal. Positions given
 * to WidgetAt are window pixels, so unit positions are doubled first, and a layout pass or a
 * stepped frame has to come before the query.
 */
using System.Numerics;
using Chainmarch.Engine.UI;

namespace Chainmarch.Engine.Tests.UI;

public class HitTestTests : UiFixture
{
    // Interface units are 2 px here: a box at (10, 10) size 40 covers window pixels 20..100.
    [Fact]
    public void The_topmost_drawn_widget_wins()
    {
        var back = Box(Root, "Back", 10, 10, 40, 40);
        var front = Box(Root, "Front", 30, 30, 40, 40);    // later sibling: drawn over Back
        var child = Box(back.Entity, "Child", 0, 0, 10, 10); // child of Back: over Back, under Front
        var top = Ui.Canvas("Top", sortingOrder: 5, loop: Loop);
        // Under fills the whole window (640×360 units at 2 px), so it would win every query below
        // if creation order counted for more than sortingOrder.
        var created = Ui.Canvas("Low", sortingOrder: -1, loop: Loop); // made last, sorted first
        Box(top.Entity, "Overlay", 60, 60, 10, 10);
        Box(created.Entity, "Under", 0, 0, 640, 360);
        Loop.UI.Layout(Width, Height);

        Assert.Equal("Child", Loop.UI.WidgetAt(new Vector2(25, 25))?.Name);
        // Pixel 45 is unit 22.5: past Child, which ends at 20, and short of Front, which starts at
        // 30.
        Assert.Equal("Back", Loop.UI.WidgetAt(new Vector2(45, 45))?.Name);
        Assert.Equal("Front", Loop.UI.WidgetAt(new Vector2(70, 70))?.Name);
        // Unit 62.5 lies in both Front (30..70) and Overlay (60..70); the canvas with the higher
        // order decides.
        Assert.Equal("Overlay", Loop.UI.WidgetAt(new Vector2(125, 125))?.Name);
        Assert.Equal("Under", Loop.UI.WidgetAt(new Vector2(1000, 600))?.Name);
        _ = front; _ = child;
    }

    [Fact]
    public void Pass_through_groups_inactive_entities_and_closed_windows_do_not_hit()
    {
        // Floor lies under the whole row, so a widget that lets the pointer through yields "Floor"
        // rather than null.
        var floor = Box(Root, "Floor", 0, 0, 100, 100);
        var ghost = Box(Root, "Ghost", 0, 0, 20, 20);
        ghost.Entity.AddComponent<UiGroup>(g => g.BlocksInput = false);
        var hidden = Box(Root, "Hidden", 20, 0, 20, 20);
        hidden.Entity.SetActive(false);
        var window = Ui.Window(Root, "Window", modal: false);
        window.Rect.Place(UiAnchor.TopLeft, new Vector2(40, 0), new Vector2(20, 20));
        var text = Ui.Text(Root, "Label", "hello");
        text.Rect.Place(UiAnchor.TopLeft, new Vector2(60, 0), new Vector2(20, 20));
        var inert = Box(Root, "Inert", 80, 0, 20, 20);
        inert.Entity.AddComponent<UiGroup>(g => g.Interactable = false);

        Assert.Equal("Floor", Hit(10, 10));   // see-through group
        Assert.Equal("Floor", Hit(30, 10));   // inactive
        Assert.Equal("Floor", Hit(50, 10));   // closed window
        Assert.Equal("Floor", Hit(70, 10));   // text is not a target by default
        Assert.Equal("Inert", Hit(90, 10));   // not interactable, but still in the way
        Assert.Null(Hit(300, 300));

        window.OpenImmediate();
        Assert.Equal("Window", Hit(50, 10));
        Assert.True(Loop.Input.IsPointerOverUI(new Vector2(100, 20)));
        Assert.False(Loop.Input.IsPointerOverUI(new Vector2(700, 700)));
    }

    /// <summary>
    /// Lays out again on every call, so a window opened between two calls is seen by the second.
    /// </summary>
    string? Hit(float ux, float uy)
    {
        Loop.UI.Layout(Width, Height);
        return Loop.UI.WidgetAt(new Vector2(ux * 2, uy * 2))?.Name;
    }

    [Fact]
    public void A_modal_window_swallows_the_pointer_everywhere_behind_it()
    {
        var spy = Box(Root, "Behind", 0, 0, 50, 50).Entity.AddComponent<PointerSpy>();
        var window = Ui.Window(Root, "Dialog", modal: true);
        window.Open();
        Click(20, 20);
        Assert.Empty(spy.Journal);
        Assert.True(Loop.Input.IsPointerOverUI(new Vector2(1270, 710)));

        window.Close();
        // Closing takes some frames; the entity turns inactive only once they have run, and then
        // the box behind gets clicks again.
        Loop.StepFrames(10);
        Assert.False(window.Entity.ActiveSelf);
        Click(20, 20);
        Assert.Equal(new[] { "Behind.down", "Behind.up", "Behind.click" }, spy.Journal);
    }
}
