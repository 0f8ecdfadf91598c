using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Physics;
using Chainmarch.Engine.Rendering;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Party;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Stats;

using Chainmarch.Game.Levels;

namespace Chainmarch.Game.Sandbox;

/// <summary>
/// A glade for trying the lead's steering in the level scene: tree walls, a river with a ford, the party's first
/// hero as the lead and a following camera. The world's test button opens it until the run flow exists.
/// </summary>
public static class MovementTestLayout
{
    public const string LayoutFile = "data/layouts/movement_test.txt";
    public const string Tiles = "tiles_forest";
    public const string RootName = "MovementTest";

    /// <summary>Asks the next level scene to build this layout instead of its usual view.</summary>
    public static void Request() => GameContext.Current.MovementTestRequested = true;

    /// <summary>True once after <see cref="Request"/>.</summary>
    public static bool ConsumeRequest()
    {
        var game = GameContext.Current;
        bool r = game.MovementTestRequested;
        game.MovementTestRequested = false;
        return r;
    }

    public static void Open()
    {
        if (HeroService.GetAllHeroClasses().Count == 0)
        {
            Log.Warning("Movement test: the heroes are not loaded yet");
            return;
        }
        // the glade's hits, loot and falls are played off the record like a practice fight
        PracticeRun.Begin(Area.Forest, LevelDifficulty.Easy, glade: true);
        Request();
        LevelLoader.LoadLevel(LevelIds.Level);
    }

    /// <summary>What the glade is called on the world's button and on its own heading.</summary>
    public const string DisplayName = "Test glade";

    /// <summary>The world's clearly marked way in.</summary>
    public static UiButton AddWorldButton(Entity canvasRoot)
    {
        var b = Ui.Button(canvasRoot, "MovementTest", DisplayName, Open);
        b.Entity.GetComponent<UiRect>()!.Place(UiAnchor.BottomLeft, new Vector2(8, -8), new Vector2(140, 20));
        return b;
    }

    public static Entity? Build(Scene scene)
    {
        var layout = LevelLayout.Load(LayoutFile);
        if (layout == null) return null;
        var root = scene.CreateEntity(RootName);
        LayoutBuilder.Ground(root, layout, Tiles, 11);
        LayoutBuilder.Obstacles(root, layout);
        var camera = LayoutBuilder.Camera(root, layout);
        var lead = TestLayoutEnemies.Populate(root, layout, camera) ?? SpawnLead(root, layout, camera);
        var hud = MovementTestHud.Build(root, lead);
        if (root.GetComponentInChildren<Enemies.EnemyIndicator>() is { } arrow) arrow.hud = hud.info?.Entity.Parent;
        // the glade's kills drop loot as a fight's do
        Entity.Create("Loot", root).AddComponent<Drops.LootSpawner>(l => l.boonPrefabs = Drops.LootContent.BoonLootBlueprints(root.Loop));
        return root;
    }

    /// <summary>The hero at party position 0 (the first unlocked hero when the party is empty) walks as the lead.</summary>
    static Entity? SpawnLead(Entity root, LevelLayout layout, FollowCamera camera)
    {
        var party = Entity.Create("HeroPartyManager", root);
        party.Position2 = layout.StartPosition;
        var spawner = party.AddComponent<HeroSpawner>();

        int heroID = PartyService.GetHeroAtPosition(0);
        if (heroID == HeroService.NoHero)
        {
            var unlocked = HeroService.GetUnlockedHeroes();
            heroID = unlocked.Count > 0 ? unlocked[0] : 0;
        }
        var hero = spawner.SpawnHero(heroID);
        if (hero == null) return null;
        var e = hero.Entity;
        e.SetParent(party);
        e.AddComponent<CharacterMovement>(m =>
        {
            m.speed = hero.stats.GetActiveStatValue(StatType.MoveSpeed);
            m.trailLength = 10;
        });
        e.GetComponent<HeroHealth>()?.ResetHealth(false);
        camera.Target = e;
        Log.Info($"Movement test: {hero.displayName} ({heroID}) leads");
        return e;
    }
}
