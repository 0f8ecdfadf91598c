/*
 * Builds a whole fight under one root entity and returns its level flow. AreaLevel.Build creates
 * the pieces in the order they need each other and wires them through their fields. LevelHud.Build
 * makes the overlay, whose component then reads the flow, spawner and enemy manager in each
 * Update. The run's seed and step count must be set before Build is called, since they decide the
 * fight's random source.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Boons;
using Chainmarch.Game.Core;
using Chainmarch.Game.Drops;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Party;
using Chainmarch.Game.Screens;
using Chainmarch.Game.Spawner;

namespace Chainmarch.Game.Levels;

/// <summary>
/// A fight in the level scene: the level flow with every authored layout and profile, the hero party, the
/// enemy counter, the spawner, the loss screen and a small overlay.
/// </summary>
public static class AreaLevel
{
    public const string RootName = "Level";

    public static LevelDifficultyManager Build(Scene scene) =>
        Build(scene, LevelContent.Containers(), LevelContent.Profiles());

    /// <summary>
    /// The lists go to the flow as they are, without a copy. A level reorders its profile's kinds,
    /// so pass fresh lists for each build.
    /// </summary>
    public static LevelDifficultyManager Build(Scene scene, List<LevelContainer> containers, List<SpawnerProfileGroup> profiles)
    {
        var root = scene.CreateEntity(RootName);
        var loop = root.Loop;
        // each fight of a run draws from its own seeded sources, so a seed replays the run fight for fight
        loop.Random = RunRandom.For("level", RunMetrics.stepsCompleted);
        EnemyContent.EnsureLoaded(loop);

        var enemies = Entity.Create("Enemies", root);
        var enemyManager = enemies.AddComponent<EnemyManager>();
        var loader = enemies.AddComponent<EnemyLoader>();
        var indicator = enemies.AddComponent<EnemyIndicator>();

        var cameraEntity = Entity.Create("Main Camera", root);
        cameraEntity.AddComponent<Camera>(c => { c.Background = Color.Ink; c.MinVisibleArtPixels = new Vector2(400, 225); });
        var camera = cameraEntity.AddComponent<FollowCamera>(f => f.Damping = 5f);

        var partyEntity = loop.Instantiate("HeroPartyManager", Vector3.Zero, root);
        // Without the party blueprint both the entity and the manager stay null and the level is
        // still built, so whatever takes the party from here on must accept null.
        var party = partyEntity?.GetComponent<PartyManager>();
        if (party != null) party.cam = camera;
        else Log.Error("Level: no hero party blueprint; the level has no heroes");

        // Made before the spawner and the HUD, which both take it. Keep its entity a direct child
        // of the root: HeadlessFight finds the root as this entity's parent and searches the other
        // pieces from there.
        var manager = Entity.Create("LevelFlow", root).AddComponent<LevelDifficultyManager>(m =>
        {
            m.levelContainer = containers;
            m.spawnProfiles = profiles;
            m.party = partyEntity;
            m.followCamera = camera;
        });

        var spawnerEntity = Entity.Create("Spawner", root);
        // Added before the spawner so that the spawner's setup can point to it.
        var calculator = spawnerEntity.AddComponent<DifficultyCalculator>();
        var spawner = spawnerEntity.AddComponent<EnemySpawner>(s =>
        {
            s.player = partyEntity;
            s.enemyManager = enemyManager;
            s.enemyLoader = loader;
            s.levelDifficultyManager = manager;
            s.difficultyCalculator = calculator;
        });

        var loot = Entity.Create("Loot", root).AddComponent<LootSpawner>(l => l.boonPrefabs = LootContent.BoonLootBlueprints(loop));

        // The indicator was made with the enemies, but its HUD can only be set now, because the
        // HUD needs the flow and the spawner first.
        indicator.hud = LevelHud.Build(root, manager, spawner, enemyManager, party).Entity;
        manager.boonChoice = BoonChoiceModal.Build(root);
        root.AddComponent<Experience.XpDistributor>();
        manager.xpAward = Experience.XpAwardManager.Build(root);
        WinFailModal.Build(root, manager);
        return manager;
    }
}

/// <summary>The fight's overlay: the level's name, the enemies still to beat, the gold, and the win banner.</summary>
public sealed class LevelHud : Component
{
    public UiText? title;
    public UiText? enemiesText;
    public UiText? banner;
    public LevelDifficultyManager? manager;
    public EnemySpawner? spawner;
    public EnemyManager? enemies;
    public PartyManager? party;

    public static LevelHud Build(Entity root, LevelDifficultyManager manager, EnemySpawner spawner, EnemyManager enemies, PartyManager? party)
    {
        // Steering hangs on the level root, not on the panel, so hiding the panel leaves it alone.
        var steering = Entity.Create("Steering", root);
        steering.AddComponent<SwipeDetection>();
        steering.AddComponent<TouchController>();

        var (ui, info, title) = HudPanel.Build(root, "LevelHud", new Vector2(150, 34), "");
        // Starts empty; the first Update with the spawner and enemy manager set fills it.
        var count = Ui.Text(info.Entity, "Enemies", "", 1, TextAlign.Left, ScreenKit.Mist);
        count.Rect.Place(UiAnchor.TopLeft, new Vector2(7, 20), new Vector2(138, 9));
        // the pieces the enemy arrow and the frame figures keep clear of, beside the panel
        WorldScreen.GoldCounter(ui).Entity.Parent!.AddComponent<HudZone>();
        PowerupUI.Build(ui).Entity.AddComponent<HudZone>();
        var healthRow = Shared.PartyHealthRow.Build(ui, UiAnchor.BottomLeft, new Vector2(8, -8), columns: 10);
        healthRow.Entity.AddComponent<HudZone>();
        Cooldowns.CooldownManager.Build(healthRow);

        var banner = Ui.Text(ui, "Banner", "Victory!", 2, TextAlign.Center, ScreenKit.Straw, Engine.Art.Art.DisplayFontName);
        banner.Outline = ScreenKit.Ink;
        banner.Rect.Place(UiAnchor.Center, new Vector2(0, -40), new Vector2(300, 32));
        // Hidden until Update sees the level won; the text itself never changes here.
        banner.Entity.SetActive(false);
        MarchPrompt.Build(ui, manager, party);
        PausedLabel.Build(ui);
        // shown when the player chose the on-screen pad over swiping
        OnScreenPad.Build(ui).Entity.AddComponent<HudZone>();

        // Added last, once the texts it holds exist, and on the panel's own entity.
        return ui.AddComponent<LevelHud>(h =>
        {
            h.title = title;
            h.enemiesText = count;
            h.banner = banner;
            h.manager = manager;
            h.spawner = spawner;
            h.enemies = enemies;
            h.party = party;
        });
    }

    (int, bool, int, int)? lastShown;

    protected override void Update()
    {
        // Read each frame, so the title follows when the flow moves to another level, and the old
        // one stays while there is no current level.
        if (manager?.currentLevel is { } level && title != null) title.Text = level.Title;
        if (enemiesText != null && spawner != null && enemies != null)
        {
            // With 5 alive and 12 of 30 sent, the line reads "Enemies 5  sent 12/30". Once
            // spawning stops with 3 alive, it reads "Enemies left 3".
            int alive = enemies.GetAliveCount();
            // the line is rebuilt only when a figure moves, so a quiet frame makes no new text
            var shown = (alive, spawner.isSpawning, spawner.spawnedEnemies, spawner.maxEnemies);
            // lastShown starts as null, which differs from any tuple, so the first pass writes the
            // line even when all figures are zero. A figure added to the text must join the tuple
            // too, or its changes will not show.
            if (shown != lastShown)
            {
                lastShown = shown;
                enemiesText.Text = spawner.isSpawning
                    ? $"Enemies {alive}  sent {spawner.spawnedEnemies}/{spawner.maxEnemies}"
                    : $"Enemies left {alive}";
            }
        }
        // The ActiveSelf test makes this a single switch-on. Nothing here hides the banner again;
        // a repeated level builds a new HUD.
        if (banner != null && manager is { outcome: LevelOutcome.Won } && !banner.Entity.ActiveSelf) banner.Entity.SetActive(true);
    }
}
