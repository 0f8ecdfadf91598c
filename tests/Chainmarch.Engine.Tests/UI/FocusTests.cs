/*
 * Drives a small screen of four buttons through real loop frames and checks where the focus goes,
 * what gets pressed and what the player is shown. The constructor builds the square on the
 * fixture's canvas; each test then sends keys through Key1, pad input through hand-built
 * snapshots, or mouse input through the fixture. Results are read back from the selected widget's
 * name, the two lists of presses and the recorded draw list. Layout is given in interface units
 * but the mouse works in window pixels, so button B at (110,10) is clicked at (250,30).
 */
using System.Numerics;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.Rendering;
using Chainmarch.Engine.UI;

namespace Chainmarch.Engine.Tests.UI;

/// <summary>
/// Four buttons in a square (interface units; the fixture draws 2 pixels per unit):
///   A (10,10)   B (110,10)
///   C (10,60)   D (110,60)
/// </summary>
public class FocusTests : UiFixture
{
    readonly Dictionary<string, UiButton> buttons = new();
    /// <summary>
    /// Filled by the buttons' own callbacks, while the next list is filled by the UI-wide click
    /// event; comparing the two shows that both routes report the same presses in the same order.
    /// </summary>
    readonly List<string> pressed = new();
    readonly List<string> hooked = new();

    public FocusTests()
    {
        // made out of reading order, so the order keys follow is the layout's, not the creation order
        foreach (var (name, x, y) in new[] { ("D", 110f, 60f), ("A", 10f, 10f), ("C", 10f, 60f), ("B", 110f, 10f) })
        {
            var b = Ui.Button(Root, name, name, () => pressed.Add(name));
            b.Rect.Place(UiAnchor.TopLeft, new Vector2(x, y), new Vector2(80, 20));
            buttons[name] = b;
        }
        Loop.UI.ButtonClicked += b => hooked.Add(b.Name);
        // Runs one frame with the buttons in place before a test sends its first key.
        Step();
    }

    /// <summary>
    /// Sends the keys together in one frame, then a frame with none held. Without the empty frame,
    /// two calls with Tab would look like one long hold instead of two presses. A modifier goes in
    /// the same call as its key.
    /// </summary>
    void Key1(params Key[] keys)
    {
        Step(keys);
        Step();
    }

    string? Focused => Loop.UI.Selected?.Name;

    /// <summary>
    /// Each case starts with nothing focused, so the first Tab lands on A. Tab, Down, Right, Up
    /// walks A, C, D, B; five Tabs walk A, B, C, D and come back to A.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Tab }, "A")]
    [InlineData(new[] { Key.Tab, Key.Tab }, "B")]
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab }, "A")] // wraps round
    [InlineData(new[] { Key.Tab, Key.Right }, "B")]
    [InlineData(new[] { Key.Tab, Key.Down }, "C")]
    [InlineData(new[] { Key.Tab, Key.Down, Key.Right, Key.Up }, "B")]
    [InlineData(new[] { Key.Tab, Key.Left }, "D")] // nothing to the left: back in reading order, round to the end
    public void Tab_and_the_arrows_move_the_focus_in_reading_order_and_by_direction(Key[] presses, string expected)
    {
        foreach (var k in presses) Key1(k);
        Assert.Equal(expected, Focused);
        Assert.True(Loop.UI.FocusVisible);
    }

    [Fact]
    public void Shift_tab_goes_back_and_disabled_buttons_are_skipped()
    {
        // B gives no reason for being disabled, so the second Tab goes from A straight to C, and
        // Shift+Tab from C passes B again on its way to A.
        buttons["B"].Interactable = false;
        Key1(Key.Tab);
        Key1(Key.Tab);
        Assert.Equal("C", Focused);
        Key1(Key.LeftShift, Key.Tab);
        Assert.Equal("A", Focused);
    }

    [Fact]
    public void The_pads_direction_moves_the_focus_and_its_confirm_presses()
    {
        Key1(Key.Tab);
        var s = Snapshot();
        s.GamepadMove = new Vector2(0, -1); // down on the stick or d-pad
        Loop.Step(1 / 60f, s);
        // An empty snapshot lets the stick return to the centre, so the direction lasts one frame
        // only and moves the focus one button, from A to C.
        Loop.Step(1 / 60f, Snapshot());
        Assert.Equal("C", Focused);
        s = Snapshot();
        s.GamepadConfirm = true;
        Loop.Step(1 / 60f, s);
        Assert.Equal(new[] { "C" }, pressed);
    }

    [Fact]
    public void Enter_and_space_press_the_focused_button_and_every_press_reaches_the_hook()
    {
        // Tab focuses A and Enter presses it, Right moves to B and Space presses that, then the
        // mouse presses B again. That gives A, B, B, and the hook must have seen the same three.
        Key1(Key.Tab);
        Key1(Key.Enter);
        Key1(Key.Right);
        Key1(Key.Space);
        Click(250, 30); // B by the mouse, 2 pixels a unit
        Assert.Equal(new[] { "A", "B", "B" }, pressed);
        Assert.Equal(pressed, hooked);
    }

    [Fact]
    public void The_focus_shows_as_a_frame_until_the_pointer_is_used()
    {
        // Before any key is used there is no frame, so the later assertions cannot pass on
        // something that was drawn all along.
        Assert.DoesNotContain(Record().Items, IsFocusFrame);
        Key1(Key.Tab);
        var frame = Record().Items.Where(IsFocusFrame).ToList();
        Assert.NotEmpty(frame);
        // round the focused button (A at 20..180 × 20..60 pixels), drawn outside it
        Assert.All(frame, q => Assert.True(q.Position.X < 20 || q.Position.Y < 20 || q.Position.X >= 180 || q.Position.Y >= 60));
        // The mouse has stayed at (0,0), outside A, so this hover look comes from the focus alone.
        Assert.Equal(SelectableState.Hover, buttons["A"].State);

        // This lands on D, which covers pixels 220..380 × 120..160. Pressing a button with the
        // pointer hides the frame just as a press on empty space does.
        Click(250, 130);
        Assert.DoesNotContain(Record().Items, IsFocusFrame);
        Assert.False(Loop.UI.FocusVisible);
    }

    /// <summary>
    /// Recognises the frame by its colour alone, so a test using this must not draw other quads in
    /// the same colour.
    /// </summary>
    static bool IsFocusFrame(DrawItem d) => d.Kind == DrawKind.Quad && d.Color == UiSystem.FocusColor;

    [Fact]
    public void A_window_in_front_takes_the_focus_escape_closes_it_then_presses_the_screens_way_back()
    {
        var back = Ui.Button(Root, "Back", "Back", () => pressed.Add("Back"));
        back.Rect.Place(UiAnchor.TopLeft, new Vector2(10, 110), new Vector2(80, 20));
        var window = Ui.Window(Root, "Dialog");
        var ok = Ui.Button(window.Entity, "Ok", "Ok", () => pressed.Add("Ok"));
        ok.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(60, 20));
        Key1(Key.Tab);
        Assert.Equal("A", Focused);

        window.OpenImmediate();
        Step();
        Key1(Key.Tab);
        Assert.Equal("Ok", Focused);
        // Ok is the window's only button, so neither Down nor Tab has anywhere else to go while
        // the window is open.
        Key1(Key.Down);
        Key1(Key.Tab);
        Assert.Equal("Ok", Focused); // the screen behind is out of reach
        Key1(Key.Escape);
        Assert.False(window.IsOpen);
        // The Escape that closed the window must not also press Back; one key press does one
        // thing.
        Assert.Empty(pressed);

        // IsOpen is already false here, but the closing still takes some frames, so ten are run
        // before the second Escape, which is meant for the screen.
        for (int i = 0; i < 10; i++) Step(); // the close animation
        Key1(Key.Escape);
        Assert.Equal(new[] { "Back" }, pressed);
    }

    [Fact]
    public void While_something_steers_with_the_arrows_only_tab_moves_the_focus_unless_a_window_is_open()
    {
        // Enabled player actions claim the arrows, so Right and Down leave the focus on A while
        // Tab still moves it on to B.
        var steering = Loop.Input.CreatePlayerActions();
        steering.Enable();
        Key1(Key.Tab);
        Key1(Key.Right);
        Key1(Key.Down);
        Assert.Equal("A", Focused);
        Key1(Key.Tab);
        Assert.Equal("B", Focused);

        var window = Ui.Window(Root, "Menu");
        var one = Ui.Button(window.Entity, "One", "One");
        one.Rect.Place(UiAnchor.Top, new Vector2(0, 30), new Vector2(60, 20));
        var two = Ui.Button(window.Entity, "Two", "Two");
        two.Rect.Place(UiAnchor.Top, new Vector2(0, 60), new Vector2(60, 20));
        window.OpenImmediate();
        Step();
        // The focus was on B behind the window; opening the window moves it to the first button
        // inside without a key press.
        Assert.Equal("One", Focused);
        Key1(Key.Down);
        Assert.Equal("Two", Focused);

        steering.Disable();
        window.CloseImmediate();
        Key1(Key.Right);
        // Only states that the focus has left the closed window; which button holds it now is not
        // fixed by this test.
        Assert.NotEqual("Two", Focused);
    }

    [Fact]
    public void A_disabled_button_that_says_why_stays_reachable_shows_its_reason_on_focus_and_hover_and_does_not_press()
    {
        buttons["B"].SetUsable(false, "Costs 5 gold");
        buttons["C"].Interactable = false; // says nothing, so keys pass it by
        buttons["D"].SetUsable(false, "Out of reach");
        buttons["D"].KeysPassWhenDisabled = true; // keys pass it by, the pointer still reads it
        Key1(Key.Tab);
        Assert.Null(Loop.UI.ShownReason);
        Key1(Key.Tab);
        Assert.Equal("B", Focused);
        Assert.Equal("Costs 5 gold", Loop.UI.ShownReason);
        Assert.Equal("Costs 5 gold", TipText());
        Key1(Key.Enter);
        Assert.Empty(pressed);
        // From B, Tab passes C, which has no reason, and D, which asks keys to pass, and wraps
        // round to A. A is usable, so both the reason and the tip disappear.
        Key1(Key.Tab);
        Assert.Equal("A", Focused);
        Assert.Null(Loop.UI.ShownReason);
        Assert.Null(TipText());
        MoveTo(250, 130);
        Assert.Equal("Out of reach", Loop.UI.ShownReason);

        // the pointer over it tells the same, wherever the focus is
        MoveTo(250, 30);
        Assert.Equal("Costs 5 gold", Loop.UI.ShownReason);
        Click(250, 30);
        Assert.Empty(pressed);
        // Pixel (600,600) is unit (300,300), clear of all four buttons, so no reason is left to
        // show.
        MoveTo(600, 600);
        Assert.Null(Loop.UI.ShownReason);

        // usable again, it drops the reason
        buttons["B"].SetUsable(true, "Costs 5 gold");
        MoveTo(250, 30);
        Assert.Null(Loop.UI.ShownReason);
        Assert.Null(buttons["B"].DisabledReason);
    }

    /// <summary>
    /// Returns null both when the tip has not been created and when it exists but is inactive. It
    /// searches the root entities of the persistent scene, not the test's canvas.
    /// </summary>
    string? TipText()
    {
        var tip = Loop.Scenes.PersistentScene.RootEntities.FirstOrDefault(e => e.Name == "ReasonTip");
        return tip is { ActiveSelf: true } ? tip.GetComponentInChildren<UiText>()!.Text : null;
    }

    [Fact]
    public void A_screen_opens_on_its_main_action_and_gives_it_back_when_a_window_over_it_closes()
    {
        // The flag is set after the constructor's frame has run, and the next step still picks D
        // up without a key press.
        buttons["D"].FocusOnOpen = true;
        Step();
        Assert.Equal("D", Focused);
        Assert.True(Loop.UI.FocusVisible);
        Key1(Key.Enter);
        Assert.Equal(new[] { "D" }, pressed);

        var window = Ui.Window(Root, "Dialog");
        var no = Ui.Button(window.Entity, "No", "No", () => pressed.Add("No"));
        no.Rect.Place(UiAnchor.Center, new Vector2(-40, 0), new Vector2(60, 20));
        var yes = Ui.Button(window.Entity, "Yes", "Yes", () => pressed.Add("Yes"));
        yes.Rect.Place(UiAnchor.Center, new Vector2(40, 0), new Vector2(60, 20));
        // Yes is created second and lies to the right of No, so reading order would give No; the
        // flag decides.
        yes.FocusOnOpen = true;
        window.OpenImmediate();
        Step();
        Assert.Equal("Yes", Focused);
        window.CloseImmediate();
        Step();
        Assert.Equal("D", Focused);

        // a press on the empty backdrop hides the frame but leaves Enter on the main action
        Click(1200, 700);
        Assert.False(Loop.UI.FocusVisible);
        Key1(Key.Enter);
        Assert.Equal(new[] { "D", "D" }, pressed);
    }

    [Fact]
    public void A_window_that_keeps_the_side_arrows_leaves_them_to_its_content_and_moves_the_focus_up_and_down()
    {
        var window = Ui.Window(Root, "Carousel");
        window.KeepsSideArrows = true;
        var left = Ui.Button(window.Entity, "Left", "<");
        left.Rect.Place(UiAnchor.Center, new Vector2(-50, 0), new Vector2(20, 20));
        var right = Ui.Button(window.Entity, "Right", ">");
        right.Rect.Place(UiAnchor.Center, new Vector2(50, 0), new Vector2(20, 20));
        var start = Ui.Button(window.Entity, "Start", "Start");
        start.Rect.Place(UiAnchor.Center, new Vector2(0, 40), new Vector2(60, 20));
        start.FocusOnOpen = true;
        window.OpenImmediate();
        Step();
        Key1(Key.Right);
        Assert.Equal("Start", Focused);
        var s = Snapshot();
        s.GamepadMove = new Vector2(1, 0);
        Loop.Step(1 / 60f, s);
        Loop.Step(1 / 60f, Snapshot());
        Assert.Equal("Start", Focused);
        // Left and Right are equally far to either side of Start, so the test only asks that Up
        // leaves Start, not which of them it picks.
        Key1(Key.Up);
        Assert.NotEqual("Start", Focused);
    }
}
