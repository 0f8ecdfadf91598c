/*
 * Feeds made-up mouse input through the game loop and checks which steering and tap events come
 * out. The constructor loads an empty scene and subscribes a sink that records swipe and tap
 * events in order. Each test then adds the detector or pad it needs and drives it with Frame and
 * Drag. The detectors and the pad publish to the same events, so the recorded list also shows
 * which of them stay silent under the chosen input method.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.Platform;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Party;
using Chainmarch.TestSupport;

namespace Chainmarch.Game.Tests.Party;

public sealed class SteeringInputTests : IDisposable
{
    readonly TestGame game = new("chainmarch-steer");
    readonly GameLoop loop;
    /// <summary>
    /// One snapshot is reused for all frames, so values persist until changed. The width of 1080
    /// sets the numbers in the tests: a sixtieth is 18 pixels and the middle is 540.
    /// </summary>
    readonly InputSnapshot raw = new() { WindowWidth = 1080, WindowHeight = 720 };
    readonly List<(string key, Vector2 value)> published = new();
    readonly Entity host;

    public SteeringInputTests()
    {
        loop = game.Loop;
        loop.Scenes.Register("t", 0, _ => { });
        loop.Scenes.LoadSceneImmediate("t");
        // The event bus has to exist before the subscriptions below are made.
        EventManager.Ensure();
        host = loop.CreateEntity("listener");
        var sink = host.AddComponent<Sink>();
        EventManager.Subscribe(EventManager.SWIPE_INPUT, p => published.Add((EventManager.SWIPE_INPUT, (Vector2)p)), sink);
        EventManager.Subscribe(EventManager.TAP_INPUT, p => published.Add((EventManager.TAP_INPUT, (Vector2)p)), sink);
    }

    public void Dispose() => game.Dispose();

    sealed class Sink : Component { }

    void Frame(Vector2? mouse, bool down)
    {
        // A null position leaves the pointer where it last was; it does not move it off the
        // screen.
        if (mouse is { } m) raw.MousePosition = m;
        raw.MouseLeftDown = down;
        loop.Step(1 / 60f, raw);
    }

    /// <summary>Presses at from, moves in steps to to, releases there.</summary>
    void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Frame(from, true);
        // Covers the distance in equal moves, so a 60-pixel drag in four steps advances 15 pixels
        // per frame.
        for (int i = 1; i <= steps; i++) Frame(Vector2.Lerp(from, to, i / (float)steps), true);
        Frame(to, false);
        Frame(to, false);
    }

    [Theory]
    [InlineData(40, 0, null)]          // below the 50-pixel resistance
    [InlineData(60, 0, "1,0")]
    [InlineData(-60, 0, "-1,0")]
    [InlineData(0, -70, "0,1")]        // screen y grows downwards: dragging up steers up
    [InlineData(55, -55, "0,1")]       // equal extents count as vertical
    [InlineData(-55, 55, "0,-1")]
    public void Press_and_release_swipe(float dx, float dy, string? expected)
    {
        loop.CreateEntity("swipe").AddComponent<SwipeDetection>();
        Drag(new Vector2(500, 400), new Vector2(500 + dx, 400 + dy));
        var swipes = published.Where(p => p.key == EventManager.SWIPE_INPUT).Select(p => $"{p.value.X},{p.value.Y}").ToList();
        if (expected == null) Assert.Empty(swipes);
        else Assert.Equal(new[] { expected }, swipes);
    }

    [Fact]
    public void Switching_the_press_and_release_detector_off_under_a_held_finger_is_no_swipe()
    {
        var swipe = loop.CreateEntity("swipe").AddComponent<SwipeDetection>();
        Frame(new Vector2(500, 400), true);
        Frame(new Vector2(600, 400), true);
        swipe.Enabled = false;
        // The finger has moved 100 pixels, twice the resistance, so this release would have been a
        // swipe with the detector on.
        Frame(new Vector2(600, 400), false);
        Assert.Empty(published);
    }

    UiRect Box(float x, float y, float w, float h)
    {
        var canvas = Ui.Canvas("Canvas", loop: loop);
        var box = Ui.Image(canvas.Entity, "Box", null, Color.White);
        box.Rect.Place(UiAnchor.TopLeft, new Vector2(x, y), new Vector2(w, h));
        Frame(null, false); // lays the interface out
        return box.Rect;
    }

    [Fact]
    public void The_interface_takes_touches_from_both_swipe_detectors()
    {
        var over = Box(0, 0, 100, 100).ScreenRect;
        // Takes the centre from the laid-out screen rectangle, because touches are given in screen
        // coordinates.
        var onBox = new Vector2(over.X + over.Width / 2, over.Y + over.Height / 2);
        var swipe = loop.CreateEntity("swipe").AddComponent<SwipeDetection>();
        // The drag starts clear of the box and only ends on it, so the release point alone is
        // enough to suppress the swipe.
        Drag(new Vector2(600, 500), onBox);
        Assert.Empty(published); // ends over a button

        swipe.Enabled = false;
        var touch = loop.CreateEntity("touch").AddComponent<TouchController>();
        Frame(onBox, true);
        Frame(onBox, false);
        // This drag takes seven frames, about 0.12 s, so it ends well inside the half second that
        // began with the touch on the box.
        Drag(new Vector2(600, 500), new Vector2(700, 500));
        Assert.Empty(published); // within half a second of the touch on the interface
        Assert.True(touch.uiTimer > 0f);

        // Thirty frames are another half second. Together with the blocked drag, that outlasts the
        // timer, and the same drag now steers.
        for (int i = 0; i < 30; i++) Frame(null, false);
        Drag(new Vector2(600, 500), new Vector2(700, 500));
        Assert.Contains(published, p => p.value == new Vector2(1, 0));
    }

    [Fact]
    public void Pad_buttons_steer_the_way_they_are_labelled()
    {
        // Stored before the pad is created, so it comes up active and visible without a toggle.
        Prefs.SetInt(SteeringInput.InputMethodKey, SteeringInput.PadMethod);
        var canvas = Ui.Canvas("Canvas", loop: loop);
        var panel = Ui.Element(canvas.Entity, "Pad");
        panel.Entity.AddComponent<UiGroup>();
        UiRect Button(float x, float y)
        {
            var b = Ui.Image(panel.Entity, $"b{x}{y}", null, Color.White);
            b.Rect.Place(UiAnchor.TopLeft, new Vector2(x, y), new Vector2(32, 32));
            return b.Rect;
        }
        // laid out as on screen: up on top, down below
        var up = Button(32, 0);
        var left = Button(0, 32);
        var right = Button(64, 32);
        var down = Button(32, 64);
        var pad = panel.Entity.AddComponent<VirtualButtonController>(v =>
        {
            v.vbPanel = panel.Entity;
            (v.upButton, v.downButton, v.leftButton, v.rightButton) = (up, down, left, right);
        });
        Frame(null, false);
        Assert.Equal(1f, panel.Entity.GetComponent<UiGroup>()!.Alpha);

        foreach (var (button, expected) in new[] { (up, new Vector2(0, 1)), (down, new Vector2(0, -1)), (left, new Vector2(-1, 0)), (right, new Vector2(1, 0)) })
        {
            var r = button.ScreenRect;
            published.Clear();
            Frame(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), true);
            // Compares the whole list, so one press has to give exactly one event. The released
            // frame that follows makes the next press a new one.
            Assert.Equal(new[] { expected }, published.Select(p => p.value));
            Frame(null, false);
        }

        pad.HandleToggle(SteeringInput.SwipeMethod);
        // Alpha 0 alone would leave an unseen panel that could still take touches, so the two
        // input flags have to drop with it.
        Assert.Equal((0f, false, false), (panel.Entity.GetComponent<UiGroup>()!.Alpha, panel.Entity.GetComponent<UiGroup>()!.Interactable, panel.Entity.GetComponent<UiGroup>()!.BlocksInput));
    }

    [Fact]
    public void Continuous_swipe_needs_a_sixtieth_of_the_width_and_steers_twice_in_one_drag()
    {
        loop.CreateEntity("touch").AddComponent<TouchController>();
        Frame(new Vector2(300, 300), true);
        Frame(new Vector2(318, 300), true); // exactly 1080/60 = 18 px: not enough
        Assert.Empty(published);
        Frame(new Vector2(340, 300), true);
        // Holding still after a steer must not repeat it.
        Frame(new Vector2(340, 300), true);
        // The second steer is measured from where the first one fired. From there the finger has
        // moved 0 across and 30 up, which is above 18 and gives up. Measured from the press at
        // 300, 300, the 40 across would still outweigh the 30 and give right again.
        Frame(new Vector2(340, 270), true);
        Frame(new Vector2(340, 270), false);
        Assert.Equal(new[] { new Vector2(1, 0), new Vector2(0, 1) }, published.Select(p => p.value));
    }

    /// <summary>
    /// The diagonal rows fix the order for ties as left, up, right, down: left beats both up and
    /// down, up beats right, and right beats down. A zero vector stays zero and is not snapped to
    /// an axis.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, "-1,0")]
    [InlineData(0.7071f, 0.7071f, "0,1")]    // up-right diagonal: up
    [InlineData(-0.7071f, -0.7071f, "-1,0")] // down-left: left
    [InlineData(-0.7071f, 0.7071f, "-1,0")]  // up-left: left
    [InlineData(0.7071f, -0.7071f, "1,0")]   // down-right: right
    [InlineData(0.2f, -0.9f, "0,-1")]
    [InlineData(0, 0, "0,0")]
    public void Directions_snap_to_the_nearest_axis_with_ties_to_the_earlier(float x, float y, string expected)
    {
        var v = SteeringInput.ConvertDirectionTo90(new Vector2(x, y));
        Assert.Equal(expected, $"{v.X},{v.Y}");
    }

    [Theory]
    [InlineData(100, -1)]
    [InlineData(539, -1)]
    [InlineData(540, 1)]  // the middle column is a right tap
    [InlineData(1000, 1)]
    public void Taps_report_the_side_of_the_screen(float x, float side)
    {
        loop.CreateEntity("tap").AddComponent<TapDetection>().active = true;
        Frame(new Vector2(x, 200), true);
        Frame(new Vector2(x, 200), false);
        // The side is carried in X as -1 or 1, and Y stays 0 whatever the height of the tap.
        Assert.Equal(new[] { (EventManager.TAP_INPUT, new Vector2(side, 0)) }, published);
    }

    [Fact]
    public void Pad_choice_silences_swipes_and_the_pad_speaks_only_when_pressed()
    {
        Prefs.SetInt(SteeringInput.InputMethodKey, SteeringInput.PadMethod);
        loop.CreateEntity("swipe").AddComponent<SwipeDetection>();
        loop.CreateEntity("touch").AddComponent<TouchController>();
        var pad = loop.CreateEntity("pad").AddComponent<VirtualButtonController>();
        Assert.True(pad.virtualButtonsActive);

        // At 300 pixels this drag is past the threshold of both detectors, so their silence comes
        // from the stored method and not from a short move.
        Drag(new Vector2(100, 100), new Vector2(400, 100));
        // the press on no button asks for nothing, once; holding, dragging and letting go say nothing at all
        Assert.Equal(new[] { Vector2.Zero }, published.Select(p => p.value));

        published.Clear();
        Prefs.SetInt(SteeringInput.InputMethodKey, SteeringInput.SwipeMethod);
        // The stored method is already the new one when the toggle is announced, so the setting
        // and the event agree.
        EventManager.TriggerEvent(EventManager.VPAD_TOGGLE, SteeringInput.SwipeMethod);
        Assert.False(pad.virtualButtonsActive);
        Drag(new Vector2(100, 100), new Vector2(400, 100));
        // Both swipe detectors are live now and may each report the drag, so the test asks for the
        // direction and not for an exact count. A zero vector would mean the pad was still
        // answering presses.
        Assert.Contains(published, p => p.value == new Vector2(1, 0));
        Assert.DoesNotContain(published, p => p.value == Vector2.Zero);
    }
}
