/*
 * Builds a fresh canvas under the given root on each call, nests the panel in it and the title in
 * the panel, and returns all three, keeping no state itself.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Screens;

namespace Chainmarch.Game.Levels;

/// <summary>The level HUD's canvas and its framed panel in the top-left corner, headed by an outlined title.</summary>
static class HudPanel
{
    public static (Entity ui, UiImage info, UiText title) Build(Entity root, string canvasName, Vector2 size, string titleText)
    {
        var canvas = Ui.Canvas(canvasName, 10);
        canvas.Entity.SetParent(root);
        canvas.Entity.GetComponent<UiRect>()!.Stretch();
        var ui = canvas.Entity;

        var info = Ui.Panel(ui, "Info", UiSkin.Panel);
        if (info.Sprite == null) info.Color = UiSkin.FlatPanel;
        info.RaycastTarget = false;
        info.Rect.Place(UiAnchor.TopLeft, new Vector2(8, 8), size);
        // HudZone.Collect finds the panel through this component, so KeepClear can steer points
        // off its rectangle.
        info.Entity.AddComponent<HudZone>();
        var title = Ui.Text(info.Entity, "Title", titleText, 1, TextAlign.Left, ScreenKit.Straw, Engine.Art.Art.DisplayFontName);
        title.Outline = ScreenKit.Ink;
        // With a width of 120 the title spans 7 to 115, leaving 5 on the right.
        title.Rect.Place(UiAnchor.TopLeft, new Vector2(7, 4), new Vector2(size.X - 12, 14));
        return (ui, info, title);
    }
}
