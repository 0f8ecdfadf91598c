using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Party;

namespace Chainmarch.Game.Levels;

/// <summary>The on-screen direction pad a level shows when the player chose it over swiping.</summary>
public static class OnScreenPad
{
    // four 32-unit buttons in a cross at the bottom right, hidden unless the pad is the chosen control
    internal static VirtualButtonController Build(Entity ui, List<(UiImage image, string sprite)>? padButtons = null)
    {
        var panel = Ui.Element(ui, "VirtualPad");
        panel.Place(UiAnchor.BottomRight, new Vector2(-12, -12), new Vector2(96, 96));
        panel.Entity.AddComponent<UiGroup>();
        UiRect Button(string name, Vector2 at)
        {
            var sprite = $"ui_pad/{name}";
            var img = Ui.Image(panel.Entity, name, UiSkin.Pick(sprite));
            if (img.Sprite == null) img.Color = UiSkin.FlatButton;
            img.Rect.Place(UiAnchor.TopLeft, at, new Vector2(32, 32));
            padButtons?.Add((img, sprite));
            return img.Rect;
        }
        var up = Button("up", new Vector2(32, 0));
        var left = Button("left", new Vector2(0, 32));
        var right = Button("right", new Vector2(64, 32));
        var down = Button("down", new Vector2(32, 64));
        return panel.Entity.AddComponent<VirtualButtonController>(v =>
        {
            v.vbPanel = panel.Entity;
            v.upButton = up;
            v.downButton = down;
            v.leftButton = left;
            v.rightButton = right;
        });
    }
}
