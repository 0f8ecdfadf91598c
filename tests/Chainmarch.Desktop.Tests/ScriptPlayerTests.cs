/*
 * Drives ScriptPlayer one frame at a time, as a host would, and reads the result from the input
 * snapshot it fills and from its own state. Parse turns JSON steps into a player, BeginFrame
 * applies the steps that are due, and Release ends a wait, optionally saying where the awaited
 * thing was found. Frames must be begun in rising order, with Release called between two of them.
 * The last tests cover scripts that cannot be read and the parsing of a window size.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Input;

namespace Chainmarch.Desktop.Tests;

public sealed class ScriptPlayerTests
{
    /// <summary>
    /// Kept across the frames of a test, so held keys and the pointer position carry over from one
    /// BeginFrame to the next.
    /// </summary>
    readonly InputSnapshot snap = new();

    ScriptPlayer Play(string json) => ScriptPlayer.Parse(json);

    [Fact]
    public void Keys_stay_held_until_the_next_keys_step_and_clicks_last_one_frame()
    {
        var s = Play("""
            [ {"frame":3,"keys":["D","up"]}, {"frame":5,"click":[10,20]}, {"frame":6,"keys":[]},
              {"frame":8,"screenshot":"a.png"}, {"frame":8,"quit":true} ]
            """);
        var seen = new List<string>();
        for (int f = 1; f <= 8; f++)
        {
            s.BeginFrame(f, snap);
            // Sorting makes the text independent of the order in which the held keys are stored.
            seen.Add($"{string.Join("+", snap.KeysDown.Order())}|{(snap.MouseLeftDown ? "down" : "up")}");
        }
        Assert.Equal(new[] { "|up", "|up", "D+Up|up", "D+Up|up", "D+Up|down", "|up", "|up", "|up" }, seen);
        Assert.Equal(new Vector2(10, 20), snap.MousePosition);
        Assert.Equal(new[] { "a.png" }, s.PendingScreenshots);
        Assert.True(s.QuitRequested);
    }

    [Fact]
    public void A_when_step_holds_itself_and_the_steps_after_it_until_released_and_shoots_the_frame_it_was_found_on()
    {
        var s = Play("""
            [ {"frame":2,"when":"fightShapes","screenshot":"f.png","keys":["D"]}, {"frame":3,"quit":true} ]
            """);
        s.BeginFrame(1, snap);
        Assert.Null(s.Waiting); // not before its frame
        for (int f = 2; f <= 6; f++)
        {
            s.BeginFrame(f, snap);
            Assert.Equal("fightShapes", s.Waiting);
            Assert.Empty(snap.KeysDown);
            Assert.False(s.QuitRequested);
        }
        // found on frame 6's drawing: its screenshot is of that frame, the rest runs with the next
        s.Release();
        // Release alone makes the screenshot pending, before another frame begins, while the
        // step's keys wait for the next BeginFrame.
        Assert.Equal(new[] { "f.png" }, s.PendingScreenshots);
        s.BeginFrame(7, snap);
        Assert.Null(s.Waiting);
        Assert.Empty(s.PendingScreenshots);
        Assert.Contains(Key.D, snap.KeysDown);
        // the step after keeps its one frame's distance from the wait, which ended five frames late
        Assert.False(s.QuitRequested);
        // The wait was written for frame 2 but its keys ran on 7, so the later steps shift by five
        // and the quit moves from 3 to 8.
        s.BeginFrame(8, snap);
        Assert.True(s.QuitRequested);
    }

    [Fact]
    public void A_found_click_presses_where_the_state_was_found_for_one_frame_and_nowhere_when_nothing_was_said()
    {
        var s = Play("""
            [ {"frame":1,"mouse":[5,5]}, {"frame":2,"when":"button:Go","click":"found"}, {"frame":3,"when":"chart","click":"found"} ]
            """);
        s.BeginFrame(1, snap);
        s.BeginFrame(2, snap);
        s.Release(new Vector2(300, 200));
        s.BeginFrame(3, snap);
        Assert.Equal((new Vector2(300, 200), true), (snap.MousePosition, snap.MouseLeftDown));
        // The first wait cost one frame, so the chart step written for frame 3 starts waiting
        // here, just as the button lifts.
        s.BeginFrame(4, snap);
        Assert.False(snap.MouseLeftDown);
        // a state that offers nothing to press: the pointer stays put, unpressed
        s.Release();
        s.BeginFrame(5, snap);
        Assert.Equal((new Vector2(300, 200), false), (snap.MousePosition, snap.MouseLeftDown));
        Assert.True(s.Done);
    }

    [Fact]
    public void Drag_presses_walks_through_its_points_and_lifts()
    {
        var s = Play("""[ {"frame":1,"drag":[[0,0],[100,0],[100,50]]} ]""");
        var path = new List<(Vector2, bool)>();
        for (int f = 1; f <= ScriptPlayer.DragFrames + 3; f++)
        {
            s.BeginFrame(f, snap);
            path.Add((snap.MousePosition, snap.MouseLeftDown));
        }
        Assert.Equal((new Vector2(0, 0), true), path[0]);
        // Index 0 is frame 1. The corner is reached at half of DragFrames although the first leg
        // is twice as long as the second, so time is shared by leg and not by distance.
        Assert.Equal((new Vector2(100, 0), true), path[ScriptPlayer.DragFrames / 2]);
        Assert.Equal(new Vector2(100, 50), path[ScriptPlayer.DragFrames].Item1);
        Assert.False(path[^1].Item2);
        Assert.True(s.Done);
    }

    [Theory]
    [InlineData("""{ "frame": 1 }""")]
    [InlineData("""[ { "keys": ["A"] } ]""")]
    [InlineData("""[ { "frame": 1, "drag": [[0,0]] } ]""")]
    [InlineData("""[ { "frame": 1, "click": [1] } ]""")]
    [InlineData("""[ { "frame": 1, "click": "found" } ]""")] // nothing waited for, so nothing found
    [InlineData("""[ { "frame": 1, "when": "chart", "click": "there" } ]""")]
    public void Malformed_scripts_are_rejected(string json)
    {
        // Parse throws on bad input, and the exact exception type is left open because the cases
        // fail in different ways.
        Assert.ThrowsAny<Exception>(() => ScriptPlayer.Parse(json));
    }

    [Fact]
    public void An_unreadable_script_file_logs_and_gives_no_script()
    {
        Log.Console = false;
        var lines = new List<string>();
        void Sink(LogLevel l, string m) => lines.Add(m);
        using (Log.Listen(Sink))
        {
            var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".json");
            // The JSON breaks off in mid-step, so the file exists but cannot be parsed; the second
            // Load below tries a path that does not exist.
            File.WriteAllText(path, "[ {\"frame\": ");
            Assert.Null(ScriptPlayer.Load(path));
            Assert.Null(ScriptPlayer.Load(path + ".missing"));
            // One message for each failed load; the prefix keeps unrelated log lines out of the
            // count.
            Assert.Equal(2, lines.Count(l => l.StartsWith("Input script")));
        }
    }

    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("800X600", 800, 600)]
    [InlineData("huge", 1280, 720)]
    [InlineData("10x10", 1280, 720)]
    [InlineData(null, 1280, 720)]
    public void Window_size_comes_from_the_environment_or_defaults(string? text, int w, int h)
    {
        Log.Console = false;
        // A null from ParseSize stands for text it does not accept, and the default is filled in
        // here. 10x10 is well formed yet still ends as 1280x720, while an upper-case X is
        // accepted.
        Assert.Equal((w, h), HostOptions.ParseSize(text) ?? (1280, 720));
    }
}
