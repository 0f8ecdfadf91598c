/*
 * Counts clicks on a button and rewrites its label after each one. Build creates the button with
 * the text for zero clicks, puts the counter on the button's own entity, looks up the child text
 * and hooks Count to OnClick last, so the label is known before a click can arrive.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;

namespace Chainmarch.Game.Sandbox;

/// <summary>A skinned button in the top-right corner whose label counts the clicks it has had.</summary>
public sealed class SandboxCounterButton : Component
{
    public int Clicks { get; private set; }
    UiText? label;

    /// <summary>
    /// Singular for exactly 1; zero reads "Clicked 0 times".
    /// </summary>
    public static string LabelFor(int clicks) => clicks == 1 ? "Clicked 1 time" : $"Clicked {clicks} times";

    public static SandboxCounterButton Build(Entity canvas)
    {
        var button = Ui.Button(canvas, "CounterButton", LabelFor(0));
        button.Rect.Place(UiAnchor.TopRight, new Vector2(-8, 8), new Vector2(96, 22));
        var counter = button.Entity.AddComponent<SandboxCounterButton>();
        counter.label = button.Entity.GetComponentInChildren<UiText>();
        button.OnClick.AddListener(counter.Count);
        return counter;
    }

    void Count()
    {
        Clicks++;
        if (label != null) label.Text = LabelFor(Clicks);
        Log.Info($"Sandbox button clicked ({Clicks})");
    }
}
