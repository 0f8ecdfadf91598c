using System.Globalization;
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Physics;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Skills;

namespace Chainmarch.Game.Sandbox;

/// <summary>
/// A fight that always plays the same way, for looking at skills and for the window tests: a knight leading a
/// wizard and a ranger round a small walled yard, with a group of sturdy enemies beside them. Nobody falls, so
/// cones, rings and missiles keep coming.
/// </summary>
public static class FightScene
{
    public const string Name = "fight";
    public const int Seed = 11;
    public const string OrbSprite = "missile/orb";
    const float Width = 14f, Height = 9f;
    // knight (a cone), wizard (a ring and a missile), ranger (arrows)
    static readonly int[] Party = { 0, 4, 1 };

    public static void Start(GameLoop loop)
    {
        loop.Scenes.Register(Name, 98, Build);
        loop.Scenes.LoadSceneImmediate(Name);
    }

    static void Build(Scene scene)
    {
        var level = new HeadlessLevel(GameContext.For(scene.Loop), Seed);
        Floor(level.LevelEntity);
        Wall(new Vector2(Width / 2, -0.5f), new Vector2(Width + 2, 1));
        Wall(new Vector2(Width / 2, Height + 0.5f), new Vector2(Width + 2, 1));
        Wall(new Vector2(-0.5f, Height / 2), new Vector2(1, Height + 2));
        Wall(new Vector2(Width + 0.5f, Height / 2), new Vector2(1, Height + 2));

        var party = level.HeroParty(new Vector3(LeadX, LeadY, 0f), PartyIds(), followed: true);
        var heroes = party.GetMembers();
        foreach (var hero in heroes)
        {
            if (hero.GetComponent<HeroHealth>() is { } h) h.invulnerable = true;
            // the party stands its ground and casts four times a second, so every look comes round again and again
            hero.GetComponent<Party.CharacterMovement>()?.ApplyRoot(Forever);
            foreach (var caller in hero.GetComponentsInChildren<SkillCaller>())
            {
                caller.startupDelay = 0.3f;
                caller.skillCooldown = 0.25f;
            }
        }
        var kinds = EnemyContent.Roster.Select(t => t.enemyID).Take(1).ToArray();
        var group = EnemyGroups.Spawn(level.Loader, new Vector3(LeadX + 2f, LeadY, 0f), Enumerable.Repeat(kinds[0], Foes.Length), level.LevelEntity);
        var foes = group?.GetMembers() ?? new List<Entity>();
        for (int i = 0; i < foes.Count; i++)
        {
            var e = foes[i];
            if (e.GetComponent<EnemyHealth>() is { } health) health.maxHealth = health.currentHealth = 1e9f;
            // a line of them just ahead: in the knight's swing, in reach of the wizard's nova, a short flight for missiles
            e.Position2 = new Vector2(LeadX, LeadY) + Foes[i];
            foreach (var mover in e.GetComponentsInChildren<Shared.IMovement>()) mover.ApplyRoot(Forever);
        }
        Log.Info($"Fight scene: seed {Seed}, {heroes.Count} heroes, {foes.Count} enemies");
    }

    public const string PartyVariable = "CHAINMARCH_FIGHT_PARTY";

    // another party for a look at other skills: hero numbers, lead first ("4,2,7")
    static int[] PartyIds()
    {
        var text = Environment.GetEnvironmentVariable(PartyVariable);
        if (string.IsNullOrWhiteSpace(text)) return Party;
        var ids = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && HeroService.GetHero(id) != null) ids.Add(id);
            else Log.Warning($"{PartyVariable}: '{part}' is no hero; left out");
        }
        return ids.Count > 0 ? ids.ToArray() : Party;
    }

    const float LeadX = 6f, LeadY = Height / 2, Forever = 1e6f;
    static readonly Vector2[] Foes = { new(1.2f, 0f), new(1.5f, 0.7f), new(1.5f, -0.7f) };

    static void Floor(Entity root)
    {
        var floor = Entity.Create("Floor", root);
        floor.Position2 = new Vector2(-1, -1);
        var map = floor.AddComponent<TileMapRenderer>();
        map.Layer = SortingLayers.Ground;
        map.Resize((int)Width + 2, (int)Height + 2);
        for (int y = 0; y < map.Height; y++)
            for (int x = 0; x < map.Width; x++)
            {
                bool border = x == 0 || y == 0 || x == map.Width - 1 || y == map.Height - 1;
                map.SetTile(x, y, border ? (y == map.Height - 1 ? "tiles_forest/wall_top" : "tiles_forest/wall") : "tiles_forest/ground_0");
            }
    }

    static void Wall(Vector2 c, Vector2 size)
    {
        var e = Entity.Create("Wall");
        e.Tag = "Wall";
        e.Position2 = c;
        e.AddComponent<BoxCollider>(b => b.Size = size);
    }

    /// <summary>
    /// Where the wizard's orb, an area ring and a cone fan are on screen, when all three are drawn solid at once:
    /// "projectile X Y SPRITE; area X Y RADIUS; cone X Y" in window pixels, else null.
    /// </summary>
    /// <param name="toWindow">From the camera's screen to where the host shows it, for a host that scales the picture.</param>
    public static string? ShapesOnScreen(GameLoop loop, Matrix3x2? toWindow = null)
    {
        if (Camera.Main is not { } cam || cam.ScreenSize.X <= 0) return null;
        // the wizard's orb: violet is drawn by nothing else in this fight, so a screenshot can tell it apart
        Projectile? shot = null;
        foreach (var p in Projectiles.Live(loop))
            if (!p.Ended && p.Entity.GetComponent<SpriteRenderer>()?.Sprite == OrbSprite && OnScreen(cam, p.Entity.Position2)) { shot = p; break; }
        var area = SkillFx.Showing(loop, "Area fx");
        var cone = SkillFx.Showing(loop, "Cone fx");
        if (shot == null || area == null || cone == null) return null;
        var m = toWindow ?? Matrix3x2.Identity;
        var s = Vector2.Transform(cam.WorldToScreen(shot.Entity.Position2), m);
        var a = Vector2.Transform(cam.WorldToScreen(area.Entity.Position2), m);
        var c = Vector2.Transform(cam.WorldToScreen(cone.Entity.Position2), m);
        var sprite = shot.Entity.GetComponent<SpriteRenderer>()?.Sprite ?? "";
        return string.Create(CultureInfo.InvariantCulture,
            $"projectile {s.X:0} {s.Y:0} {sprite}; area {a.X:0} {a.Y:0} {area.Radius * cam.PixelsPerUnit * m.M11:0}; cone {c.X:0} {c.Y:0}");
    }

    static bool OnScreen(Camera cam, Vector2 world)
    {
        var p = cam.WorldToScreen(world);
        return p.X > 16 && p.Y > 16 && p.X < cam.ScreenSize.X - 16 && p.Y < cam.ScreenSize.Y - 16;
    }
}
