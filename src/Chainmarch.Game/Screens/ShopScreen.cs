/*
 * Lays out the shop scene in one pass: backdrop and gold counter, then a card with the hero grid,
 * the party strip and the way back, and a separate entity for the unlock window. The only action
 * handled here is the back button, which raises PATH_INCREMENT and then loads the world.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Shop;

namespace Chainmarch.Game.Screens;

/// <summary>The smith's shop: every hero with its price, the party as it marches, and the way back.</summary>
public static class ShopScreen
{
    public const string Note = "Heroes for gold, yours from run to run.";

    public static void Build(Scene scene)
    {
        var root = ScreenKit.Canvas(scene, "ShopView", new Color(59, 35, 23), new Color(110, 69, 40));
        WorldScreen.GoldCounter(root);

        var card = ScreenKit.Card(root, "Card", new Vector2(0, 6), new Vector2(440, 300)).Entity;
        ScreenKit.Title(card, "The Smith's Shop", 12);
        ScreenKit.Line(card, "Subtitle", "Steel, leather and loyal company", 32, ScreenKit.Bone);
        ScreenKit.Divider(card, 46);
        ScreenKit.Line(card, "Note", Note, 52);
        var grid = ShopHeroGrid.Build(card, new Vector2(0, 66), 400);
        // The scaler works on the layout of the grid just built, so the grid has to come first.
        card.AddComponent<ShopScaler>(s => { s.gridLayout = grid.layout; });
        ScreenKit.Line(card, "PartyLabel", "Your group", 218, ScreenKit.Mist);
        ShopQueueSlot.Build(card, new Vector2(0, 230), 10);
        var back = ScreenKit.Button(card, UiButton.BackName, ScreenKit.BackLabel, 272, OnBackBtn);
        back.FocusOnOpen = false;

        var modals = scene.Loop.CreateEntity("ShopModals");
        UnlockModal.Build(modals);
    }

    /// <summary>The way back to the world.</summary>
    public static void OnBackBtn()
    {
        // Raised before the load is asked for, so listeners are told while the shop is still the
        // current scene.
        EventManager.TriggerEvent(EventManager.PATH_INCREMENT, "");
        LevelLoader.LoadLevel(LevelIds.World);
    }
}
