using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.Screens;

/// <summary>The world's stand-in view until the map arrives: the home village, the gold, the ways out.</summary>
public static class WorldScreen
{
    public const string SandboxScene = "sandbox";

    public static void Build(Scene scene)
    {
        var root = ScreenKit.Canvas("WorldView", new Color(42, 36, 56), new Color(94, 61, 83));
        GoldCounter(root);
        Levels.MovementTestLayout.AddWorldButton(root);
        Levels.PracticeList.AddWorldPanel(root);

        var card = ScreenKit.Card(root, "Card", new Vector2(0, 10), new Vector2(220, 186)).Entity;
        ScreenKit.Title(card, "Rarovodav", 12);
        ScreenKit.Line(card, "Subtitle", "Home of the march", 32, ScreenKit.Bone);
        ScreenKit.Divider(card, 46);
        Party(card);
        ScreenKit.Button(card, "Play", "Into the Forest", 96, IntoTheForest, accent: true);
        ScreenKit.Button(card, "Shop", "Smith's Shop", 120, () => LevelLoader.LoadLevel(LevelIds.Shop));
        ScreenKit.Button(card, "Sandbox", "Test level (sandbox)", 144, OpenSandbox);
        var sandbox = card.FindChild("Sandbox")!.GetComponent<UiButton>()!;
        sandbox.Interactable = GameLoop.Current.Scenes.HasScene(SandboxScene);
    }

    // home is never a dungeon; until the map chooses areas the way out leads into the Forest
    static void IntoTheForest()
    {
        if (RunMetrics.currentArea == Area.Rarovodav) RunMetrics.currentArea = Area.Forest;
        LevelLoader.LoadLevel(LevelIds.Level);
    }

    static void OpenSandbox()
    {
        var scenes = GameLoop.Current.Scenes;
        if (!scenes.HasScene(SandboxScene))
        {
            Log.Warning("The sandbox scene is not registered");
            return;
        }
        RunManager.SceneUnload();
        scenes.LoadScene(SandboxScene);
    }

    // a few of the heroes waiting in the village, for a sense of place
    static void Party(Entity card)
    {
        int[] heroes = [0, 3, 1, 5];
        float x = -(heroes.Length - 1) * 20f;
        foreach (var id in heroes)
        {
            ScreenKit.Picture(card, "Hero" + id, $"hero_{id}/Idle", UiAnchor.Top, new Vector2(x, 58), scale: 2);
            x += 40f;
        }
    }

    public static UiText GoldCounter(Entity root)
    {
        var plate = Ui.Panel(root, "Gold", UiSkin.Panel);
        if (plate.Sprite == null) plate.Color = UiSkin.FlatPanel;
        plate.Rect.Place(UiAnchor.TopRight, new Vector2(-8, 8), new Vector2(52, 18));
        ScreenKit.Picture(plate.Entity, "Coin", "ui_icons/coin", UiAnchor.Left, new Vector2(5, 0));
        var amount = Ui.Text(plate.Entity, "Amount", "0", 1, TextAlign.Right, ScreenKit.Straw);
        amount.Rect.Stretch(18, 2, 6, 3);
        plate.Entity.AddComponent<CoinUI>(c => c.text = amount);
        return amount;
    }
}
