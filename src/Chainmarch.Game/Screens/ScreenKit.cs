using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.UI;

namespace Chainmarch.Game.Screens;

/// <summary>The shared look of the game's simple screens: a dusk backdrop, a framed card, a title and buttons.</summary>
public static class ScreenKit
{
    public static readonly Color Ink = Color.Ink;
    public static readonly Color Night = new(42, 36, 56);
    public static readonly Color Bone = new(242, 238, 230);
    public static readonly Color Mist = new(180, 174, 191);
    public static readonly Color Straw = new(250, 228, 138);
    public static readonly Color Gold = new(240, 181, 65);

    /// <summary>Every screen's way home says the same thing.</summary>
    public const string BackLabel = "Back to the world";

    /// <summary>A full-window canvas with the backdrop band; everything else goes under the returned root.</summary>
    public static Entity Canvas(Scene scene, string name, Color top, Color bottom, int sortingOrder = 0)
    {
        var canvas = Ui.Canvas(name, sortingOrder, scene.Loop);
        canvas.Entity.GetComponent<UiRect>()!.Stretch();
        // a stepped two-tone sky reads as painted pixel art where a smooth gradient would not
        const int bands = 12;
        for (int i = 0; i < bands; i++)
        {
            var band = Ui.Image(canvas.Entity, "Backdrop" + i, null, Color.Lerp(top, bottom, i / (float)(bands - 1)));
            band.RaycastTarget = false;
            band.Rect.AnchorMin = new Vector2(0, i / (float)bands);
            band.Rect.AnchorMax = new Vector2(1, (i + 1) / (float)bands);
            band.Rect.Pivot = UiAnchor.Center;
            band.Rect.OffsetMin = Vector2.Zero;
            band.Rect.OffsetMax = new Vector2(0, 1); // overlap by a unit so no seam shows between bands
        }
        return canvas.Entity;
    }

    /// <summary>A full-screen layer under root that dims what lies behind it; its group shows and hides it.</summary>
    public static (Entity ui, UiGroup group) ModalLayer(Entity root, string name, int sortingOrder)
    {
        var canvas = Ui.Canvas(name, sortingOrder);
        canvas.Entity.SetParent(root);
        canvas.Entity.GetComponent<UiRect>()!.Stretch();
        var ui = canvas.Entity;
        var group = ui.AddComponent<UiGroup>();
        var shade = Ui.Image(ui, "Shade", null, new Color(Ink.R, Ink.G, Ink.B, 170));
        shade.Rect.Stretch();
        return (ui, group);
    }

    public static UiImage Card(Entity parent, string name, Vector2 offset, Vector2 size)
    {
        var card = Ui.Panel(parent, name, UiSkin.Window);
        if (card.Sprite == null) card.Color = UiSkin.FlatWindow;
        card.Rect.Place(UiAnchor.Center, offset, size);
        return card;
    }

    public static UiText Title(Entity parent, string text, float y, int scale = 1)
    {
        var t = Ui.Text(parent, "Title", text, scale, TextAlign.Center, Straw, Art.DisplayFontName);
        t.Outline = Ink;
        t.Rect.AnchorMin = new Vector2(0, 0);
        t.Rect.AnchorMax = new Vector2(1, 0);
        t.Rect.Pivot = new Vector2(0.5f, 0);
        t.Rect.OffsetMin = new Vector2(8, y);
        t.Rect.OffsetMax = new Vector2(-8, y + 16 * scale);
        return t;
    }

    public static UiText Line(Entity parent, string name, string text, float y, Color? color = null, float height = 10)
    {
        var t = Ui.Text(parent, name, text, 1, TextAlign.Center, color ?? Mist);
        t.Wrap = true;
        t.Rect.AnchorMin = new Vector2(0, 0);
        t.Rect.AnchorMax = new Vector2(1, 0);
        t.Rect.Pivot = new Vector2(0.5f, 0);
        t.Rect.OffsetMin = new Vector2(12, y);
        t.Rect.OffsetMax = new Vector2(-12, y + height);
        return t;
    }

    /// <summary>
    /// A button centred horizontally, its top edge at y from the top of the parent. The accent button is the screen's
    /// main action, so it takes the focus when the screen opens.
    /// </summary>
    public static UiButton Button(Entity parent, string name, string label, float y, Action onClick, bool accent = false, float width = 120)
    {
        var b = Ui.Button(parent, name, label, onClick, accent);
        b.Entity.GetComponent<UiRect>()!.Place(UiAnchor.Top, new Vector2(0, y), new Vector2(width, 20));
        b.FocusOnOpen = accent;
        return b;
    }

    /// <summary>What a control that is short of gold says: "Repeat: 150 gold (you have 2)".</summary>
    public static string ShortOfGold(string what, int cost, int held) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{what}: {cost} gold (you have {held})");

    /// <summary>A small framed ribbon under a card's title, for a subtitle such as an area name.</summary>
    public static void Divider(Entity parent, float y, float width = 120)
    {
        var line = Ui.Image(parent, "Divider", null, new Color(122, 116, 136));
        line.RaycastTarget = false;
        line.Rect.Place(UiAnchor.Top, new Vector2(0, y), new Vector2(width, 1));
        line.Rect.Pivot = new Vector2(0.5f, 0);
    }

    /// <summary>A picture from the atlas at its own size (scaled by whole steps), or nothing when the art is missing.</summary>
    public static UiImage? Picture(Entity parent, string name, string key, Vector2 anchor, Vector2 offset, int scale = 1)
    {
        if (!Art.Atlas.Contains(key)) return null;
        var img = Ui.Image(parent, name, key);
        img.RaycastTarget = false;
        img.SetNativeSize();
        var size = img.Rect.SizeDelta * scale;
        img.Rect.Place(anchor, offset, size);
        return img;
    }
}
