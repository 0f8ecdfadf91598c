/*
 * Builds the world scene's tree in one pass and hands its pieces to a CameraSwitcher, which
 * changes between the views. Build makes the map picture, then the map card, the dungeon chart and
 * the node panels, and stores their groups on the switcher; the gold counter, the party's health
 * and a black fade layer follow. The chart's parts are joined by plain field assignments, so each
 * has to exist before the one that refers to it. WorldParty fills the party row on the map card
 * and draws it afresh from the current party whenever a game is loaded or started.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.RunMap;
using Chainmarch.Engine.Art;
using Chainmarch.Game.Sandbox;

namespace Chainmarch.Game.Screens;

/// <summary>
/// The world scene: the world map with the area choice, the dungeon chart of the current area, the rest, recruit
/// and end panels, and the switcher that fades between them.
/// </summary>
public static class WorldScreen
{
    public const string SandboxScene = "sandbox";

    public static void Build(Scene scene)
    {
        var root = ScreenKit.Canvas(scene, "WorldView", new Color(42, 36, 56), new Color(94, 61, 83));
        var switcher = root.AddComponent<CameraSwitcher>();

        var (picture, highlighter) = WorldMap(root);
        switcher.mapObject = picture;
        var scenery = Ui.Element(root, "AreaScenery").Entity.AddComponent<AreaScenery>();
        scenery.RaycastTarget = false;
        scenery.Entity.SetActive(false);
        switcher.dungeonScenery = scenery;

        switcher.mapCg = MapPanel(root, scene, highlighter);
        switcher.dungeonCg = DungeonPanel(root, scene, switcher);
        // Hands back an earlier set instead of building a second one when the scene already holds
        // live panels.
        var panels = WorldPanelBuilder.Build(root);
        switcher.restCg = panels.rest;
        switcher.snakeCg = panels.snakebuilder;
        switcher.endCg = panels.end;

        // the gold and the ways out stay with the map and the chart
        var hud = Ui.Element(root, "WorldHud");
        GoldCounter(hud.Entity);
        if (DeveloperMode.On) Sandbox.MovementTestLayout.AddWorldButton(hud.Entity);
        // last, so its window opens in front of everything else
        Levels.PracticeList.AddWorldPanel(hud.Entity);
        // The HUD is registered as one entity, so the gold counter and the buttons under it come
        // and go together.
        switcher.worldObjects.Add(hud.Entity);
        PartyHealthCard.Build(root, switcher);

        // Order 50 puts the black above the run-start notice at 36 but below the save notice at
        // 1500, which can still be read during a fade.
        var fade = Ui.Canvas("Fade", 50, scene.Loop);
        fade.Entity.GetComponent<UiRect>()!.Stretch();
        fade.Entity.SetParent(root);
        Ui.Image(fade.Entity, "Black", null, Color.Black).Rect.Stretch();
        var fadeGroup = fade.Entity.AddComponent<UiGroup>();
        fadeGroup.SetVisible(false);
        fade.Entity.SetActive(false);
        switcher.fadeMainCg = fadeGroup;
    }

    /// <summary>
    /// Returns the frame rather than the painting as the picture: the labels, the spotlight and the
    /// highlighter all sit beneath it, so switching the frame off takes them along.
    /// </summary>
    static (Entity picture, MapHighlighter highlighter) WorldMap(Entity root)
    {
        var frame = Ui.Panel(root, "WorldMap", UiSkin.Window);
        if (frame.Sprite == null) frame.Color = UiSkin.FlatWindow;
        frame.RaycastTarget = false;
        // The frame is 12 units larger each way than the painting centred in it, which leaves a
        // border of 6 on every side.
        frame.Rect.Place(UiAnchor.Left, new Vector2(12, -8), new Vector2(WorldPicture.Width + 12, WorldPicture.Height + 12));
        var painting = Ui.Element(frame.Entity, "Painting");
        painting.Place(UiAnchor.Center, Vector2.Zero, new Vector2(WorldPicture.Width, WorldPicture.Height));
        painting.Entity.AddComponent<WorldPicture>();
        for (int tier = 0; tier < 4; tier++)
        {
            var label = Ui.Text(painting.Entity, "Tier" + (tier + 1), new[] { "I", "II", "III", "IV" }[tier], 1, TextAlign.Left, ScreenKit.Straw, Art.DisplayFontName);
            label.Outline = ScreenKit.Ink;
            // A tier's numeral takes its height from the first area in that tier. The label is 16
            // high and starts 8 above the spot, so the two are level: a spot at 100 gives a label
            // from 92 to 108.
            float y = WorldPicture.Spot(WorldPicture.Tiers4[tier, 0]).Y;
            label.Rect.Place(UiAnchor.TopLeft, new Vector2(6, y - 8), new Vector2(30, 16));
        }
        foreach (var area in Enum.GetValues<Area>())
        {
            var name = Ui.Text(painting.Entity, "Label" + area, SpotName(area), 1, TextAlign.Center, ScreenKit.Bone);
            name.Outline = ScreenKit.Ink;
            // under its landmark, clear of the spotlight; home has no room below and reads beside its houses
            var at = area == Area.Rarovodav ? new Vector2(22, -5) : new Vector2(-40, 25);
            // An 80-wide box moved 40 to the left has its middle on the spot, which suits centred
            // text. Rarovodav's box starts 22 to the right instead, so its text must keep to the
            // left edge to stay near the spot.
            name.Align = area == Area.Rarovodav ? TextAlign.Left : TextAlign.Center;
            name.Rect.Place(UiAnchor.TopLeft, WorldPicture.Spot(area) + at, new Vector2(80, 10));
        }
        var spot = Ui.Image(painting.Entity, "Spotlight", "world_map/spotlight");
        spot.RaycastTarget = false;
        spot.Rect.SizeDelta = new Vector2(48, 48);
        spot.Entity.AddComponent<UiPulse>(p => { p.Period = 1.2f; p.MinAlpha = 0.45f; p.ScaleAmount = 0.08f; });
        spot.Entity.SetActive(false);
        var highlighter = painting.Entity.AddComponent<MapHighlighter>(h =>
        {
            h.spotlightPositions = WorldPicture.SpotlightPositions();
            h.spotlight = spot.Rect;
        });
        return (frame.Entity, highlighter);
    }

    static string SpotName(Area area) => AreaNames.Of(area);

    static UiGroup MapPanel(Entity root, Scene scene, MapHighlighter highlighter)
    {
        var panel = Ui.Element(root, "MapView");
        var group = panel.Entity.AddComponent<UiGroup>();
        var card = ScreenKit.Card(panel.Entity, "Card", Vector2.Zero, new Vector2(204, 232)).Entity;
        // ScreenKit.Card centres what it makes, so the card is placed again here, at the right
        // edge opposite the map frame.
        card.GetComponent<UiRect>()!.Place(UiAnchor.Right, new Vector2(-12, -8), new Vector2(204, 232));
        ScreenKit.Title(card, "Rarovodav", 12);
        ScreenKit.Line(card, "Subtitle", "Home of the march", 32, ScreenKit.Bone);
        ScreenKit.Divider(card, 46);
        // Called by hand so the card shows a party from the start; otherwise the row would stay
        // empty until the next GAME_LOADED or GAME_STARTED event.
        card.AddComponent<WorldParty>().Refresh();
        ScreenKit.Line(card, "NextLabel", "The road leads to", 110, ScreenKit.Mist);
        var areaName = ScreenKit.Line(card, "AreaName", "", 122, ScreenKit.Straw, height: 12);
        // The action given here does nothing; the button is passed on to LevelSelectModal below,
        // together with the area name's text and the highlighter.
        var play = ScreenKit.Button(card, "Play", "Enter the dungeon", 142, () => { }, accent: true, width: 140);
        ScreenKit.Button(card, "Shop", "Smith's Shop", 170, () => LevelLoader.LoadLevel(LevelIds.Shop), width: 140);
        if (DeveloperMode.On)
        {
            var sandbox = ScreenKit.Button(card, "Sandbox", "Engine sandbox", 196, OpenSandbox, width: 140);
            // When the scene is not registered the button stays on the card but is marked
            // unusable, with this text as the reason.
            sandbox.SetUsable(scene.Loop.Scenes.HasScene(SandboxScene), "The sandbox is not part of this build");
        }
        panel.Entity.AddComponent<LevelSelectModal>(m =>
        {
            m.areaNameTxt = areaName;
            m.playBtn = play;
            m.mapHighlighter = highlighter;
        });
        Hide(group);
        return group;
    }

    static UiGroup DungeonPanel(Entity root, Scene scene, CameraSwitcher switcher)
    {
        var panel = Ui.Element(root, "DungeonView");
        var group = panel.Entity.AddComponent<UiGroup>();
        // Worked out once from the grid size at build time. The frame's width and the content's
        // size both come from this value, so they fit each other.
        var chartSize = MapUI.ChartSize(RunMetrics.mapGridSize);

        var frame = Ui.Panel(panel.Entity, "Chart", UiSkin.Window);
        if (frame.Sprite == null) frame.Color = UiSkin.FlatWindow;
        // Anchored to the middle across and to both edges down, so the width follows the chart and
        // the height follows the window. A chart 300 wide gives offsets of -158 and 158; the
        // viewport's inset of 6 then leaves 304, or 2 to spare on each side. The top offset of 34
        // clears the header, which ends at 30.
        frame.Rect.AnchorMin = new Vector2(0.5f, 0);
        frame.Rect.AnchorMax = new Vector2(0.5f, 1);
        frame.Rect.Pivot = new Vector2(0.5f, 0.5f);
        frame.Rect.OffsetMin = new Vector2(-chartSize.X / 2 - 8, 34);
        frame.Rect.OffsetMax = new Vector2(chartSize.X / 2 + 8, -6);
        var inside = Ui.Image(frame.Entity, "Viewport", null, new Color(24, 20, 34, 210));
        inside.Rect.Stretch(6, 6, 6, 6);
        inside.Entity.AddComponent<UiClip>();
        var content = Ui.Element(inside.Entity, "Content");
        // Pinned by its top middle, so a chart taller than the viewport starts with its top in
        // view and runs past the lower edge, where the clip cuts it off.
        content.AnchorMin = new Vector2(0.5f, 1);
        content.AnchorMax = new Vector2(0.5f, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = chartSize;
        content.AnchoredPosition = Vector2.Zero;
        var lines = content.Entity.AddComponent<NodeVisualiser>();
        var mapUI = content.Entity.AddComponent<MapUI>(u => u.cv = content.Entity);
        // The lines get node positions from MapUI through this delegate, so there is one source
        // for where a node lies.
        lines.place = mapUI.NodePoint;
        var thumb = Ui.Image(inside.Entity, "ScrollThumb", null, new Color(122, 116, 136, 200));
        thumb.RaycastTarget = false;
        var walker = inside.Entity.AddComponent<CameraWalker>(w =>
        {
            w.content = content;
            w.thumb = thumb.Rect;
        });
        switcher.walker = walker;
        // on an entity of its own: the map must follow the run while the chart is hidden
        scene.Loop.CreateEntity("MapManager", root).AddComponent<MapManager>(m =>
        {
            m.mapUI = mapUI;
            m.visualiser = lines;
        });

        var header = Ui.Panel(panel.Entity, "Header", UiSkin.Panel);
        if (header.Sprite == null) header.Color = UiSkin.FlatPanel;
        header.Rect.Place(UiAnchor.Top, new Vector2(0, 6), new Vector2(220, 24));
        var title = Ui.Text(header.Entity, "AreaName", "", 1, TextAlign.Center, ScreenKit.Straw, Art.DisplayFontName);
        title.Outline = ScreenKit.Ink;
        title.Rect.Stretch(4, 2, 4, 4);
        header.Entity.AddComponent<DungeonTitle>(t => t.text = title);

        Legend(panel.Entity, chartSize);
        Hide(group);
        return group;
    }

    // what each picture on the chart stands for, beside the chart
    static void Legend(Entity panel, Vector2 chartSize)
    {
        (string icon, string name)[] rows =
        [
            ("ui_map/fight", "Fight"), ("ui_map/elite", "Elite fight"), ("ui_map/boss", "Boss"),
            ("ui_map/hero", "Recruit a hero"), ("ui_map/treasure", "Treasure"), ("ui_map/rest", "Rest"),
        ];
        var card = Ui.Panel(panel, "Legend", UiSkin.Panel);
        if (card.Sprite == null) card.Color = UiSkin.FlatPanel;
        card.RaycastTarget = false;
        // The height is 20 for the heading, 20 for each row and 34 for the hint: six rows make
        // 174. A row added to the table makes the card grow by itself.
        card.Rect.Place(UiAnchor.Left, new Vector2(12, -20), new Vector2(128, 20 + rows.Length * 20 + 34));
        var head = Ui.Text(card.Entity, "Head", "Map key", 1, TextAlign.Center, ScreenKit.Straw);
        head.Rect.Place(UiAnchor.Top, new Vector2(0, 6), new Vector2(120, 10));
        for (int i = 0; i < rows.Length; i++)
        {
            // Icons are 16 high at steps of 20, and the 10-high name starts 3 lower so that both
            // share a middle: at i = 2 the icon runs from 60 to 76 and the name from 63 to 73.
            var pic = Ui.Image(card.Entity, "Key" + i, rows[i].icon);
            pic.RaycastTarget = false;
            pic.Rect.Place(UiAnchor.TopLeft, new Vector2(10, 20 + i * 20), new Vector2(16, 16));
            var text = Ui.Text(card.Entity, "KeyName" + i, rows[i].name, 1, TextAlign.Left, ScreenKit.Bone);
            text.Rect.Place(UiAnchor.TopLeft, new Vector2(32, 23 + i * 20), new Vector2(92, 10));
        }
        var hint = Ui.Text(card.Entity, "Hint", "Drag, wheel or Up/Down to scroll", 1, TextAlign.Center, ScreenKit.Mist);
        hint.Wrap = true;
        hint.Rect.Place(UiAnchor.Bottom, new Vector2(0, -6), new Vector2(116, 22));
    }

    /// <summary>
    /// Leaves a panel both invisible and inactive. Bringing it back means undoing both, as
    /// WorldPanelBuilder.Show does, since either one alone keeps it out of sight.
    /// </summary>
    static void Hide(UiGroup group)
    {
        group.SetVisible(false);
        group.Entity.SetActive(false);
    }

    static void OpenSandbox()
    {
        var scenes = GameLoop.Current.Scenes;
        // Checked before SceneUnload, so a missing scene ends in a warning and the running world
        // is left as it was.
        if (!scenes.HasScene(SandboxScene))
        {
            Log.Warning("The sandbox scene is not registered");
            return;
        }
        RunManager.SceneUnload();
        scenes.LoadScene(SandboxScene);
    }

    /// <summary>
    /// Also used by ShopScreen on its own root. The amount reads "0" until CoinUI, which holds the
    /// same text, changes it.
    /// </summary>
    public static UiText GoldCounter(Entity root)
    {
        var plate = Ui.Panel(root, "Gold", UiSkin.Panel);
        if (plate.Sprite == null) plate.Color = UiSkin.FlatPanel;
        plate.Rect.Place(UiAnchor.TopRight, new Vector2(-8, 8), new Vector2(52, 18));
        // Draws nothing when the atlas lacks the coin; the amount has its own fixed inset and
        // keeps its place either way.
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

    /// <summary>
    /// What the last Refresh drew and the next one destroys. A hero whose picture is missing from
    /// the atlas has no entry, so indexes here need not match the party's.
    /// </summary>
    public readonly List<Entity> pictures = new();
    /// <summary>
    /// Made by the first Refresh and reused by later ones, which only change its text.
    /// </summary>
    public UiText? names;

    /// <summary>The party the next fight takes along, in chain order.</summary>
    public static List<int> MarchingParty()
    {
        var party = PartyService.GetParty();
        // An empty party is replaced by a new list of the default heroes. Otherwise the caller
        // gets the very list PartyService returned, so treat the result as read-only.
        return party.Count > 0 ? party : PartyService.DefaultParty.ToList();
    }

    protected override void Awake()
    {
        // Both events lead to the same full redraw, so their order does not matter and hearing
        // both does no harm.
        EventManager.Subscribe(EventManager.GAME_LOADED, OnGameLoaded, this);
        EventManager.Subscribe(EventManager.GAME_STARTED, OnGameLoaded, this);
    }

    public void OnGameLoaded(object payload) => Refresh();

    public void Refresh()
    {
        // The old pictures must go first, or the new row would be drawn over them.
        foreach (var p in pictures) Loop.DestroyImmediate(p);
        pictures.Clear();
        var heroes = MarchingParty();
        int shown = Math.Min(ShownHeroes, heroes.Count);
        // Centres the row on the card with 40 units from hero to hero: three heroes stand at -40,
        // 0 and 40, and five run from -80 to 80.
        float x = -(shown - 1) * 20f;
        var list = new List<string>();
        for (int i = 0; i < heroes.Count; i++)
        {
            int id = heroes[i];
            if (i < shown)
            {
                var pic = ScreenKit.Picture(Entity, "Hero" + id, $"hero_{id}/Idle", UiAnchor.Top, new Vector2(x, 56), scale: 2);
                if (pic != null) pictures.Add(pic.Entity);
                // Moves on even when the picture was missing, so the gap stays and the other
                // heroes keep their places.
                x += 40f;
            }
            // A hero that is not found, or whose display name is empty, is listed by number, such
            // as "Hero 7".
            list.Add(HeroService.GetHero(id) is Hero { displayName.Length: > 0 } h ? h.displayName : $"Hero {id}");
        }
        // With seven heroes the line holds the first five names and then " and 2 more"; with five
        // or fewer it is just the names.
        var line = heroes.Count <= shown ? string.Join(", ", list) : string.Join(", ", list.Take(shown)) + $" and {heroes.Count - shown} more";
        names ??= ScreenKit.Line(Entity, "PartyNames", "", 92, ScreenKit.Bone);
        names.Text = line;
    }
}
