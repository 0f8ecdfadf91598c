using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Party;
using Chainmarch.Game.Tutorial;

namespace Chainmarch.Game.Screens;

/// <summary>
/// The first start's scripted level: the forest layout, the hero party, the snakes the script shows, the party's
/// health, the dialogs and a skip that is always in sight. It is played off the record: back in the world the run
/// and the save are as they were.
/// </summary>
public static class TutorialScreen
{
    public const string RootName = "Tutorial";
    public const string Tiles = "tiles_forest";
    public const string ControlTitle = "How do you want to steer?";
    public const string ControlNote = "Arrow keys, WASD, a gamepad and dragging with the mouse always steer.";
    public const string SwipeLabel = "Swipe", PadLabel = "On-screen pad";
    public const string TurnHint = "Turn right";
    public const string AttackGoal = "Goal: Kill all snakes";
    public const string AttackText = "'We fight on our own. Keep our head near them and out of their teeth: bite the head and the rest goes too!'";

    public static void Build(Scene scene)
    {
        var root = scene.CreateEntity(RootName);
        var loop = root.Loop;
        var layout = TutorialLayout.Load();
        if (layout == null)
        {
            // nothing to teach with: straight on to the world, and the next start tries again
            root.AddComponent<TutorialFallback>();
            return;
        }
        PracticeRun.Begin(Area.Forest, LevelDifficulty.Easy);
        Log.Info("Tutorial: played off the record");
        // a fresh run's effects (bumps hurt, the party's room), whether or not the world began a run before
        RunMetrics.ResetRunEffects();
        // the tutorial's party is its own: the lead it teaches with and the hero it finds
        Registries.PartyService.UpdateParty(new List<int>());
        EnemyContent.EnsureLoaded(loop);

        LayoutBuilder.Ground(root, layout.Cells, Tiles, 27);
        LayoutBuilder.Obstacles(root, layout.Cells);
        var camera = LayoutBuilder.Camera(root, layout.Cells);

        var enemies = Entity.Create("Enemies", root);
        enemies.AddComponent<EnemyManager>();
        var loader = enemies.AddComponent<EnemyLoader>();
        var indicator = enemies.AddComponent<EnemyIndicator>();

        var partyEntity = loop.Instantiate("HeroPartyManager", new Vector3(layout.Cells.StartPosition, 0f), root);
        var party = partyEntity?.GetComponent<PartyManager>();
        if (party != null) party.cam = camera;
        else Log.Error("Tutorial: no hero party blueprint; only Skip leads on");

        var steering = Entity.Create("Steering", root);
        steering.AddComponent<SwipeDetection>();
        steering.AddComponent<TouchController>();

        var manager = Entity.Create("TutorialManager", root).AddComponent<TutorialManager>(m =>
        {
            m.partyManager = party;
            m.layout = layout;
            m.enemyLoader = loader;
            m.level = root;
        });

        // the level's own overlay: the party's health and the remarks; the pad when it is chosen
        var hud = Ui.Canvas("TutorialHud", 10);
        hud.Entity.SetParent(root);
        hud.Entity.GetComponent<UiRect>()!.Stretch();
        Shared.PartyHealthRow.Build(hud.Entity, UiAnchor.BottomLeft, new Vector2(8, -8), columns: 10).Entity.AddComponent<HudZone>();
        OnScreenPad.Build(hud.Entity).Entity.AddComponent<HudZone>();
        manager.turnModal = BuildTurnHint(hud.Entity);
        manager.commentModal = BuildComment(hud.Entity);
        indicator.hud = hud.Entity;

        var windows = Ui.Canvas("TutorialWindows", 30);
        windows.Entity.SetParent(root);
        windows.Entity.GetComponent<UiRect>()!.Stretch();
        manager.dialogModal = TutorialWindows.Dialog(windows.Entity, "Dialog", "OK", manager.OnConfirm).window;
        var attack = TutorialWindows.Dialog(windows.Entity, "AttackNote", "Got it", manager.OnCloseComment, height: 100);
        attack.lines.Setup(AttackGoal, AttackText);
        manager.attackModal = attack.window;
        manager.controlModal = BuildControlChoice(windows.Entity, manager);

        // above the windows, so a pointer reaches it whatever is open; Escape and the pad's B skip from anywhere
        var top = Ui.Canvas("TutorialSkip", 35);
        top.Entity.SetParent(root);
        top.Entity.GetComponent<UiRect>()!.Stretch();
        var skip = Ui.Button(top.Entity, "Skip", TutorialWindows.SkipLabel, manager.OnSkip);
        // left of the pause menu's button, which keeps the corner in every scene
        skip.Entity.GetComponent<UiRect>()!.Place(UiAnchor.TopRight, new Vector2(-92, 8), new Vector2(96, 20));
        skip.Entity.AddComponent<HudZone>();
        var how = Ui.Text(top.Entity, "SkipKeys", TutorialWindows.SkipKeys, 1, TextAlign.Center, ScreenKit.Mist);
        how.Outline = ScreenKit.Ink;
        how.Rect.Place(UiAnchor.TopRight, new Vector2(-92, 30), new Vector2(96, 10));
    }

    static UiWindow BuildControlChoice(Entity canvas, TutorialManager manager)
    {
        const float height = 96;
        var window = Ui.Window(canvas, "ControlChoice");
        window.CloseOnEscape = false;
        window.Rect.Place(UiAnchor.Center, new Vector2(0, 20), new Vector2(280, height));
        var lines = TutorialWindows.Lines(window.Entity, 54);
        lines.Setup(ControlTitle, ControlNote);
        var swipe = ScreenKit.Button(window.Entity, "Swipe", SwipeLabel, 64, () => manager.ToggleControls(SteeringInput.SwipeMethod), accent: true, width: 96);
        swipe.Entity.GetComponent<UiRect>()!.Place(UiAnchor.Top, new Vector2(-50, 64), new Vector2(96, 20));
        var pad = ScreenKit.Button(window.Entity, "Pad", PadLabel, 64, () => manager.ToggleControls(SteeringInput.PadMethod), width: 96);
        pad.Entity.GetComponent<UiRect>()!.Place(UiAnchor.Top, new Vector2(50, 64), new Vector2(96, 20));
        return window;
    }

    static UiGroup BuildTurnHint(Entity ui)
    {
        var panel = Ui.Panel(ui, "TurnHint", UiSkin.Panel);
        if (panel.Sprite == null) panel.Color = UiSkin.FlatPanel;
        panel.RaycastTarget = false;
        panel.Rect.Place(UiAnchor.Bottom, new Vector2(0, -24), new Vector2(170, 46));
        var line = Ui.Text(panel.Entity, "Text", TurnHint, 1, TextAlign.Center, ScreenKit.Straw);
        line.Rect.Place(UiAnchor.Top, new Vector2(0, 5), new Vector2(160, 10));
        var how = Ui.Text(panel.Entity, "How", "Right arrow, D, the pad or a swipe", 1, TextAlign.Center, ScreenKit.Mist);
        how.Rect.Place(UiAnchor.Top, new Vector2(0, 19), new Vector2(160, 10));
        var arrow = Ui.Image(panel.Entity, "Arrow", MarchPrompt.KeysGlyph);
        arrow.RaycastTarget = false;
        arrow.Rect.Place(UiAnchor.Top, new Vector2(0, 31), new Vector2(29, 19));
        arrow.Entity.SetActive(false);
        var group = panel.Entity.AddComponent<UiGroup>();
        group.SetVisible(false);
        return group;
    }

    static TutorialComment BuildComment(Entity ui)
    {
        var card = Ui.Panel(ui, "Comment", UiSkin.Window);
        if (card.Sprite == null) card.Color = UiSkin.FlatWindow;
        card.RaycastTarget = false;
        card.Rect.Place(UiAnchor.Top, new Vector2(0, 10), new Vector2(280, 64));
        var lines = TutorialWindows.Lines(card.Entity, 54);
        var group = card.Entity.AddComponent<UiGroup>();
        group.SetVisible(false);
        return card.Entity.AddComponent<TutorialComment>(c => { c.group = group; c.lines = lines; });
    }
}

/// <summary>The tutorial's content could not be read: the player goes on to the world instead of a level that cannot be finished.</summary>
public sealed class TutorialFallback : Component
{
    protected override void Start()
    {
        Log.Error("Tutorial: its content is missing or damaged; going on to the world (the tutorial is offered again next start)");
        LevelLoader.LoadLevel(LevelIds.World);
    }
}
