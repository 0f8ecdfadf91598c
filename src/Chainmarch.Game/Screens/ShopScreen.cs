/*
 * Builds the shop as a static card from the ScreenKit pieces, with the gold counter on the
 * backdrop and a back button that loads the world.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.Screens;

/// <summary>The smith's shop until its wares arrive: the smith's welcome and the way back.</summary>
public static class ShopScreen
{
    public const string Note = "Coming soon: heroes to buy for gold.";

    public static void Build(Scene scene)
    {
        var root = ScreenKit.Canvas(scene, "ShopView", new Color(59, 35, 23), new Color(110, 69, 40));
        WorldScreen.GoldCounter(root);

        // The y values below count down from the card's top; the button ends at 126 + 20 = 146,
        // inside the height of 160.
        var card = ScreenKit.Card(root, "Card", new Vector2(0, 6), new Vector2(220, 160)).Entity;
        ScreenKit.Title(card, "The Smith's Shop", 12);
        ScreenKit.Line(card, "Subtitle", "Steel, leather and loyal company", 32, ScreenKit.Bone);
        ScreenKit.Divider(card, 46);
        // Picture adds nothing when the art is missing, and the fixed offsets keep the other rows
        // in place.
        ScreenKit.Picture(card, "Anvil", "ui_map/rest", UiAnchor.Top, new Vector2(0, 54), scale: 2);
        ScreenKit.Line(card, "Note", Note, 92, height: 20);
        ScreenKit.Button(card, "Back", ScreenKit.BackLabel, 126, () => LevelLoader.LoadLevel(LevelIds.World), accent: true);
    }
}
