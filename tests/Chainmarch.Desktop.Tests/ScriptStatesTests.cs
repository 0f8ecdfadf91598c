/*
 * Checks that ScriptStates.Shown gives a button's click point only when the button is still,
 * uncovered and enabled. The constructor builds a game loop with an empty scene, a canvas and one
 * button; each call of Frame then steps the loop, records the picture and asks for a state. An
 * answer depends on the frames run before it, so the order of the Frame calls within a test
 * matters.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.UI;
using Chainmarch.TestSupport;

namespace Chainmarch.Desktop.Tests;

/// <summary>Where a script may click: only on a button the pointer would reach, once it has stopped moving.</summary>
public sealed class ScriptStatesTests : IDisposable
{
    readonly ThreadContextScope threadContext = new();
    readonly GameLoop loop = new();
    readonly UiButton button;
    readonly ScriptStates states;

    public ScriptStatesTests()
    {
        Log.Console = false;
        loop.MakeCurrent();
        loop.Scenes.Register("ui", 0, _ => { });
        loop.Scenes.LoadSceneImmediate("ui");
        var canvas = Ui.Canvas("Canvas", loop: loop);
        button = Ui.Button(canvas.Entity, "Go", "Go on");
        button.Rect.Place(UiAnchor.TopLeft, new Vector2(10, 10), new Vector2(80, 20)); // x2: pixels 20..180 × 20..60
        states = new ScriptStates(loop);
    }

    public void Dispose() => threadContext.Dispose();

    ScriptStates.Found? Frame(string state = "button:Go on")
    {
        loop.Step(1 / 60f, new InputSnapshot { WindowWidth = 1280, WindowHeight = 720, MousePosition = new Vector2(-1, -1) });
        loop.Record(1280, 720);
        return states.Shown(state);
    }

    [Fact]
    public void A_still_button_is_found_at_its_middle_on_its_second_frame()
    {
        Assert.Null(Frame());
        var found = Frame();
        // The middle of 20..180 by 20..60 is (200 / 2, 80 / 2) = (100, 40).
        Assert.Equal(new Vector2(100, 40), found?.At);
        Assert.Null(Frame("button:Stay")); // no button says that
    }

    [Fact]
    public void A_moving_covered_or_disabled_button_is_not_found()
    {
        button.Rect.AnchoredPosition += new Vector2(4, 0);
        Frame();
        button.Rect.AnchoredPosition += new Vector2(4, 0);
        // The button moved again since the last frame, so it is not found until the next one, at
        // 100 + 2 * 8 = 116.
        Assert.Null(Frame());
        Assert.Equal(new Vector2(116, 40), Frame()?.At); // 8 interface units on, at x2

        var over = Ui.Canvas("Over", 10, loop);
        var sheet = Ui.Image(over.Entity, "Sheet", null, Color.Black);
        sheet.Rect.Stretch();
        Assert.Null(Frame());
        Assert.Null(Frame());
        over.Entity.SetActive(false);

        button.Interactable = false;
        Assert.Null(Frame());
        // The second null shows that being disabled hides the button, not just the wait for it to
        // be seen still.
        Assert.Null(Frame());
    }
}
