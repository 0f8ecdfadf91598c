using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;

namespace Chainmarch.Game.Sandbox;

/// <summary>A button in the top-right corner whose label counts the clicks it has had.</summary>
public sealed class SandboxCounterButton : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public static readonly Color Face = new(122, 63, 143), Hover = new(194, 111, 184), Edge = new(13, 11, 20);

    public int Clicks { get; private set; }
    UiText? label;
    UiImage? face;

    public static string LabelFor(int clicks) => clicks == 1 ? "Clicked 1 time" : $"Clicked {clicks} times";

    public static SandboxCounterButton Build(Entity canvas)
    {
        // the dark frame is a slightly larger image behind the face
        var frame = Entity.Create("CounterButton", canvas);
        frame.AddComponent<UiRect>().Place(UiAnchor.TopRight, -8, 8, 96, 22);
        frame.AddComponent<UiImage>(i => i.Color = Edge);

        var faceEntity = Entity.Create("Face", frame);
        faceEntity.AddComponent<UiRect>().Stretch(1, 1, 1, 1);
        var face = faceEntity.AddComponent<UiImage>(i => i.Color = Face);

        var labelEntity = Entity.Create("Label", frame);
        labelEntity.AddComponent<UiRect>().Stretch(2, 2, 2, 2);
        var label = labelEntity.AddComponent<UiText>(t =>
        {
            t.Text = LabelFor(0);
            t.Align = TextAlign.Center;
            t.VerticalAlign = TextVerticalAlign.Middle;
            t.Color = new Color(242, 238, 230);
        });

        var button = frame.AddComponent<SandboxCounterButton>();
        button.label = label;
        button.face = face;
        return button;
    }

    public void OnPointerClick(PointerEventData e)
    {
        Clicks++;
        if (label != null) label.Text = LabelFor(Clicks);
        Log.Info($"Sandbox button clicked ({Clicks})");
    }

    public void OnPointerEnter(PointerEventData e) { if (face != null) face.Color = Hover; }
    public void OnPointerExit(PointerEventData e) { if (face != null) face.Color = Face; }
}
