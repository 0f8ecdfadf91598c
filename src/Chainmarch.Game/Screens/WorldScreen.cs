using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;

namespace Chainmarch.Game.Screens;

/// <summary>The world's stand-in view until the map arrives: the home village, the gold, the ways out.</summary>
public static class WorldScreen
{
    public const string SandboxScene = "sandbox";
    public const string RootName = "WorldView";

    public static void Build(Scene scene)
    {
        var root = ScreenKit.Canvas(scene, "WorldView", new Color(42, 36, 56), new Color(94, 61, 83));
        GoldCounter(root);
        Levels.MovementTestLayout.AddWorldButton(root);

        var card = ScreenKit.Card(root, "Card", new Vector2(0, 10), new Vector2(220, 198)).Entity;
        ScreenKit.Title(card, "Rarovodav", 12);
        ScreenKit.Line(card, "Subtitle", "Home of the march", 32, ScreenKit.Bone);
        ScreenKit.Divider(card, 46);
        card.AddComponent<WorldParty>().Refresh();
        ScreenKit.Button(card, "Play", "Into the Forest", 108, IntoTheForest, accent: true);
        ScreenKit.Button(card, "Shop", "Smith's Shop", 132, () => LevelLoader.LoadLevel(LevelIds.Shop));
        ScreenKit.Button(card, "Sandbox", "Engine sandbox", 156, OpenSandbox);
        var sandbox = card.FindChild("Sandbox")!.GetComponent<UiButton>()!;
        sandbox.Interactable = scene.Loop.Scenes.HasScene(SandboxScene);
        // last, so its window opens in front of the card
        Levels.PracticeList.AddWorldPanel(root);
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

/// <summary>
/// The party you march with on the world's card, lead on the left, and their names under them. The world is
/// first built before the save is read, so it draws again once the game has loaded.
/// </summary>
public sealed class WorldParty : Component
{
    /// <summary>Most heroes drawn side by side on the card; the rest are counted on the names line.</summary>
    public const int ShownHeroes = 5;

    public readonly List<Entity> pictures = new();
    public UiText? names;

    /// <summary>The party the next fight takes along, in chain order.</summary>
    public static List<int> MarchingParty()
    {
        var party = PartyService.GetParty();
        return party.Count > 0 ? party : Levels.TestLayoutEnemies.DefaultParty.ToList();
    }

    protected override void Awake()
    {
        EventManager.Subscribe(EventManager.GAME_LOADED, OnGameLoaded, this);
        EventManager.Subscribe(EventManager.GAME_STARTED, OnGameLoaded, this);
    }

    public void OnGameLoaded(object payload) => Refresh();

    public void Refresh()
    {
        foreach (var p in pictures) Loop.DestroyImmediate(p);
        pictures.Clear();
        var heroes = MarchingParty();
        int shown = Math.Min(ShownHeroes, heroes.Count);
        float x = -(shown - 1) * 20f;
        var list = new List<string>();
        for (int i = 0; i < heroes.Count; i++)
        {
            int id = heroes[i];
            if (i < shown)
            {
                var pic = ScreenKit.Picture(Entity, "Hero" + id, $"hero_{id}/Idle", UiAnchor.Top, new Vector2(x, 56), scale: 2);
                if (pic != null) pictures.Add(pic.Entity);
                x += 40f;
            }
            list.Add(HeroService.GetHero(id) is Hero { displayName.Length: > 0 } h ? h.displayName : $"Hero {id}");
        }
        var line = heroes.Count <= shown ? string.Join(", ", list) : string.Join(", ", list.Take(shown)) + $" and {heroes.Count - shown} more";
        names ??= ScreenKit.Line(Entity, "PartyNames", "", 92, ScreenKit.Bone);
        names.Text = line;
    }
}
