/*
 * Feeds a GameLoop hand-built InputSnapshot frames and checks what its Input reports, first for
 * the Move action, then for touches. Each Step consumes one snapshot, so presses, releases and
 * touch phases come from the difference between successive steps, and the order of Step calls in a
 * test is its scenario. State is read from loop.Input after a step or collected by callbacks
 * during it. xUnit builds a new instance per case, so no held key or finger carries over from one
 * case to the next.
 */
using System.Numerics;
using Chainmarch.Engine.Input;
using Chainmarch.TestSupport;

namespace Chainmarch.Engine.Tests.Input;

public class MoveActionTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom, so the scope exists before the GameLoop below is
    /// constructed. xUnit calls Dispose after each case.
    /// </summary>
    readonly ThreadContextScope threadContext = new();

    public void Dispose() => threadContext.Dispose();

    readonly GameLoop loop = new();

    /// <summary>
    /// Runs one whole frame with exactly these keys held. A key left out counts as up, so
    /// MoveWith() without arguments is a release frame.
    /// </summary>
    Vector2 MoveWith(params Key[] keys)
    {
        var s = new InputSnapshot();
        s.KeysDown.UnionWith(keys);
        loop.Step(1 / 60f, s);
        return loop.Input.ReadVector("Move");
    }

    /// <summary>
    /// One over the square root of two: (1, 1) has length 1.41421, and dividing by that leaves this
    /// in each axis.
    /// </summary>
    const float D = 0.70710677f;

    /// <summary>
    /// Opposites cancel per axis before the length is limited: W, S and D give (1, 1 - 1) = (1, 0),
    /// not a shortened diagonal. Q and Space show that keys without a direction leave the vector at
    /// zero.
    /// </summary>
    public static TheoryData<Key[], float, float> Cases => new()
    {
        { new Key[0], 0, 0 },
        { new[] { Key.W }, 0, 1 },
        { new[] { Key.S }, 0, -1 },
        { new[] { Key.A }, -1, 0 },
        { new[] { Key.D }, 1, 0 },
        { new[] { Key.Up }, 0, 1 },
        { new[] { Key.Down }, 0, -1 },
        { new[] { Key.Left }, -1, 0 },
        { new[] { Key.Right }, 1, 0 },
        { new[] { Key.W, Key.D }, D, D },
        { new[] { Key.Down, Key.Left }, -D, -D },
        { new[] { Key.A, Key.D }, 0, 0 },
        { new[] { Key.Up, Key.Down }, 0, 0 },
        { new[] { Key.W, Key.S, Key.D }, 1, 0 },
        { new[] { Key.Q, Key.Space }, 0, 0 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Keys_make_a_unit_vector_and_opposites_cancel(Key[] keys, float x, float y)
    {
        var v = MoveWith(keys);
        Assert.Equal(x, v.X, 5);
        Assert.Equal(y, v.Y, 5);
    }

    [Fact]
    public void Letters_and_arrows_in_opposite_directions_do_not_cancel_each_other()
    {
        // Two separate composites: the strongest wins rather than summing to zero.
        var v = MoveWith(Key.W, Key.Down);
        // Up plus down would sum to length 0. Only the length is checked, so the test leaves open
        // which of the two directions wins.
        Assert.Equal(1f, v.Length(), 5);
    }

    /// <summary>
    /// The stick is limited, not normalized: (-0.4, 0) is shorter than one and passes unchanged,
    /// while (1, 1) is scaled down to 0.7071 per axis.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(-0.4f, 0f, -0.4f, 0f)]
    [InlineData(1f, 1f, 0.70710677f, 0.70710677f)]
    public void Gamepad_feeds_move_and_is_clamped_to_length_one(float gx, float gy, float x, float y)
    {
        var s = new InputSnapshot { GamepadMove = new Vector2(gx, gy) };
        loop.Step(1 / 60f, s);
        var v = loop.Input.ReadVector("Move");
        Assert.Equal(x, v.X, 5);
        Assert.Equal(y, v.Y, 5);
    }

    [Fact]
    public void Callbacks_fire_on_start_change_and_release_and_stop_when_disabled()
    {
        var map = loop.Input.CreatePlayerActions();
        var move = map["Move"];
        var log = new List<string>();
        // The vector is logged as text, so a negative zero would show as "-0" and fail the
        // comparison.
        move.Started += a => log.Add($"start {a.ReadVector()}");
        move.Performed += a => log.Add($"perf {a.ReadVector()}");
        move.Canceled += a => log.Add($"cancel {a.ReadVector()}");

        MoveWith(Key.D); // disabled: nothing
        map.Enable();    // already held: reported on the next frame
        MoveWith(Key.D);
        // The vector is the same as on the frame before, so nothing is logged: Performed follows
        // changes, not every held frame.
        MoveWith(Key.D);
        // Going from D to W in a single step never passes through zero, so it gives one "perf"
        // with no cancel or start around it.
        MoveWith(Key.W);
        MoveWith();
        MoveWith(Key.A);
        map.Disable();
        MoveWith(Key.A);

        Assert.Equal(new[]
        {
            "start <1, 0>", "perf <1, 0>",
            "perf <0, 1>",
            "cancel <0, 0>",
            "start <-1, 0>", "perf <-1, 0>",
            "cancel <0, 0>", // disabling releases a held action
        }, log);
    }

    /// <summary>
    /// The first three columns follow the Up key, the last two the Move action it feeds. Held stays
    /// true for both middle frames, but the pressed flag is true only on the first of them and the
    /// released flag only on the first frame after.
    /// </summary>
    [Fact]
    public void Pressed_and_released_this_frame_follow_edges()
    {
        var seen = new List<(bool held, bool down, bool up, bool actDown, bool actUp)>();
        foreach (var keys in new[] { new Key[0], new[] { Key.Up }, new[] { Key.Up }, new Key[0], new Key[0] })
        {
            MoveWith(keys);
            var i = loop.Input;
            seen.Add((i.GetKey(Key.Up), i.WasKeyPressedThisFrame(Key.Up), i.WasKeyReleasedThisFrame(Key.Up),
                i.WasPressedThisFrame("Move"), i.WasReleasedThisFrame("Move")));
        }
        Assert.Equal(new[]
        {
            (false, false, false, false, false),
            (true, true, false, true, false),
            (true, false, false, false, false),
            (false, false, true, false, true),
            (false, false, false, false, false),
        }, seen);
    }

    [Fact]
    public void An_unknown_action_reads_idle_and_logs_once()
    {
        var errors = new List<string>();
        Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        Log.Console = false;
        // The finally block below ends the listening even when an assertion throws, so the sink
        // does not outlive the test.
        var listening = Log.Listen(sink);
        try
        {
            Assert.Equal(Vector2.Zero, loop.Input.ReadVector("Jump"));
            Assert.False(loop.Input.WasPressedThisFrame("Jump"));
            Assert.Equal(Vector2.Zero, loop.Input.ReadVector("Player/Move"));
        }
        finally { listening.Dispose(); }
        // Two lookups of "Jump" give one message, and "Player/Move" adds none, so the name with
        // its map in front must resolve.
        Assert.Single(errors);
        Assert.Contains("Jump", errors[0]);
    }
}

public class TouchInputTests : IDisposable
{
    readonly ThreadContextScope threadContext = new();

    public void Dispose() => threadContext.Dispose();

    readonly GameLoop loop = new();

    static InputSnapshot Mouse(float x, float y, bool down) => new() { MousePosition = new Vector2(x, y), MouseLeftDown = down };

    /// <summary>
    /// Builds the host's finger list for one frame. A finger listed with down false is reported as
    /// lifted; one left out has vanished, which the tracker must also treat as an end.
    /// </summary>
    static InputSnapshot Fingers(params (int id, float x, float y, bool down)[] touches)
    {
        var s = new InputSnapshot();
        foreach (var (id, x, y, down) in touches) s.Touches.Add(new RawTouch(id, new Vector2(x, y), down));
        return s;
    }

    [Fact]
    public void Mouse_stands_in_for_the_primary_touch_over_frames()
    {
        // Hover, press, hold, drag, release, then hover elsewhere. The drag frame's delta is (30 -
        // 10, 14 - 10) = (20, 4), while the start stays at the press point.
        var frames = new[]
        {
            Mouse(10, 10, false), Mouse(10, 10, true), Mouse(10, 10, true), Mouse(30, 14, true), Mouse(30, 14, false), Mouse(50, 50, false),
        };
        var seen = new List<(TouchPhase, Vector2 pos, Vector2 start, Vector2 delta, bool phaseAction)>();
        foreach (var f in frames)
        {
            loop.Step(1 / 60f, f);
            var t = loop.Input.PrimaryTouch;
            seen.Add((t.Phase, t.Position, t.StartPosition, t.Delta, loop.Input.IsPressed("TouchPhase")));
        }
        var p = new Vector2(10, 10);
        var q = new Vector2(30, 14);
        // Hovering does not move the primary touch: it is still zero before the press, and the
        // last frame keeps (30, 14) although the mouse is at (50, 50).
        Assert.Equal(new[]
        {
            (TouchPhase.None, Vector2.Zero, Vector2.Zero, Vector2.Zero, false),
            (TouchPhase.Began, p, p, Vector2.Zero, true),
            (TouchPhase.Stationary, p, p, Vector2.Zero, true),
            (TouchPhase.Moved, q, p, new Vector2(20, 4), true),
            (TouchPhase.Ended, q, p, Vector2.Zero, false),
            (TouchPhase.None, q, p, Vector2.Zero, false),
        }, seen);
        Assert.Empty(loop.Input.Touches); // the mouse never shows up as a raw finger
    }

    [Fact]
    public void Touch_actions_report_press_and_position()
    {
        var map = loop.Input.CreatePlayerActions();
        map.Enable();
        var log = new List<string>();
        // Reads another action from inside the callback, so this passes only if TouchPosition
        // already holds the new frame's value when TouchPhase fires.
        map["TouchPhase"].Started += a => log.Add($"down at {map["TouchPosition"].ReadVector()}");
        map["TouchPhase"].Canceled += a => log.Add($"up at {map["TouchPosition"].ReadVector()}");

        loop.Step(1 / 60f, Fingers((1, 5, 6, true)));
        Assert.True(map["TouchPhase"].WasPressedThisFrame());
        loop.Step(1 / 60f, Fingers((1, 40, 6, true)));
        loop.Step(1 / 60f, Fingers((1, 40, 6, false)));
        Assert.True(loop.Input.WasReleasedThisFrame("TouchPhase"));

        Assert.Equal(new[] { "down at <5, 6>", "up at <40, 6>" }, log);
    }

    [Fact]
    public void Fingers_get_phases_start_points_and_deltas()
    {
        loop.Step(1 / 60f, Fingers((7, 100, 100, true)));
        loop.Step(1 / 60f, Fingers((7, 100, 100, true), (8, 300, 50, true)));
        loop.Step(1 / 60f, Fingers((7, 110, 95, true), (8, 300, 50, true)));
        var t = loop.Input.Touches;
        Assert.Equal(2, t.Count);
        // Finger 7 went from (100, 100) to (110, 95): the delta is against the previous frame, the
        // start against its first one.
        Assert.Equal((7, TouchPhase.Moved, new Vector2(100, 100), new Vector2(10, -5)), (t[0].Id, t[0].Phase, t[0].StartPosition, t[0].Delta));
        Assert.Equal((8, TouchPhase.Stationary), (t[1].Id, t[1].Phase));

        // Finger 8 vanishes from the host's list: it ends where it was last seen, once.
        loop.Step(1 / 60f, Fingers((7, 110, 95, true)));
        Assert.Equal(TouchPhase.Ended, loop.Input.Touches[1].Phase);
        Assert.Equal(new Vector2(300, 50), loop.Input.Touches[1].Position);
        // An ended finger stays listed for one frame so its end can be read; the next step drops
        // it.
        loop.Step(1 / 60f, Fingers((7, 110, 95, true)));
        Assert.Single(loop.Input.Touches);
    }

    [Fact]
    public void A_tap_shorter_than_one_poll_still_begins_then_ends()
    {
        // The finger is already up the first time it is seen. It must still report Began, with
        // Ended held over to the next step, or code waiting for a press would miss the tap.
        loop.Step(1 / 60f, Fingers((3, 20, 20, false)));
        Assert.Equal(TouchPhase.Began, loop.Input.PrimaryTouch.Phase);
        loop.Step(1 / 60f, Fingers());
        Assert.Equal(TouchPhase.Ended, loop.Input.PrimaryTouch.Phase);
        loop.Step(1 / 60f, Fingers());
        Assert.Equal(TouchPhase.None, loop.Input.PrimaryTouch.Phase);
        Assert.Empty(loop.Input.Touches);
    }

    [Fact]
    public void Primary_touch_sticks_to_its_finger_and_real_touches_beat_the_mouse()
    {
        var s = Fingers((1, 10, 10, true));
        s.MouseLeftDown = true; // the platform echoes fingers as mouse presses
        s.MousePosition = new Vector2(10, 10);
        loop.Step(1 / 60f, s);
        Assert.False(loop.Input.PrimaryTouch.FromMouse);

        loop.Step(1 / 60f, Fingers((1, 12, 10, true), (2, 500, 500, true)));
        Assert.Equal(1, loop.Input.PrimaryTouch.Id);

        // Lifting the first finger ends the primary touch; the second one does not take over mid-gesture.
        loop.Step(1 / 60f, Fingers((1, 12, 10, false), (2, 500, 500, true)));
        Assert.Equal((1, TouchPhase.Ended), (loop.Input.PrimaryTouch.Id, loop.Input.PrimaryTouch.Phase));
        // Finger 2 is still down and even moves, yet it came down while finger 1 was primary, so
        // it is not promoted.
        loop.Step(1 / 60f, Fingers((2, 505, 500, true)));
        Assert.Equal(TouchPhase.None, loop.Input.PrimaryTouch.Phase);
    }
}
