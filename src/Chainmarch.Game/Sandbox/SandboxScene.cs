/*
 * Registers a small demonstration scene by name and fills it from code when the scene is built.
 * One seeded Random passes through the floor first and the props next, so adding or removing a
 * draw in either shifts every later result. The walker is made before the props, camp, trail and
 * camera, because its position or the entity itself is handed to them. The floor, the walker's
 * area, the prop range and the camera bounds are all worked out from FloorWidth and FloorHeight,
 * so a change of size carries through them together.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Game.Sandbox;

/// <summary>A small scene that shows the engine working: floor, sorted sprites, a walking figure, a button, text.</summary>
public static class SandboxScene
{
    public const string Name = "sandbox";
    public const int FloorWidth = 40, FloorHeight = 26;
    const string Tiles = "tiles_forest";
    const string Props = "sandbox";

    public static void Start(GameLoop loop)
    {
        // The scene is loaded by name, so the name has to be registered first.
        Register(loop);
        loop.Scenes.LoadSceneImmediate(Name);
    }

    /// <summary>Makes the sandbox reachable by name without building it.</summary>
    public static void Register(GameLoop loop) => loop.Scenes.Register(Name, 99, Build);

    static void Build(Scene scene)
    {
        var rng = new Random(7); // the same glade every run
        var root = scene.CreateEntity("SandboxRoot");
        BuildFloor(root, rng);
        var walker = BuildWalker(root);
        BuildProps(root, rng, walker.Position2);
        BuildCamp(root, walker.Position2 + new Vector2(-4.5f, 2f));
        BuildTrail(root, walker);
        BuildCamera(root, walker);
        SandboxUI.Build(root);
    }

    static void BuildFloor(Entity root, Random rng)
    {
        var floor = Entity.Create("Floor", root);
        // The map is two tiles larger each way and shifted by -1, so the walls form a ring outside
        // the floor and the first ground tile starts at world 0, 0.
        floor.Position2 = new Vector2(-1, -1);
        var map = floor.AddComponent<TileMapRenderer>();
        map.Layer = SortingLayers.Ground;
        map.Resize(FloorWidth + 2, FloorHeight + 2);
        // Asked once for the whole map. Without the forest ground GroundTile makes no draws, which
        // also changes where the props land.
        bool hasForest = Art.Atlas.Contains($"{Tiles}/ground_0");
        for (int y = 0; y < map.Height; y++)
            for (int x = 0; x < map.Width; x++)
            {
                bool border = x == 0 || y == 0 || x == map.Width - 1 || y == map.Height - 1;
                // Border cells take nothing from the generator; only inner cells reach GroundTile.
                map.SetTile(x, y, border ? BorderTile(y == map.Height - 1) : GroundTile(rng, hasForest));
            }
    }

    static string BorderTile(bool top) => top ? $"{Tiles}/wall_top" : $"{Tiles}/wall";

    // mostly plain grass, some tufts and the odd flower patch so the floor does not look tiled
    static string GroundTile(Random rng, bool hasForest)
    {
        if (!hasForest) return $"{Props}/grass";
        // The roll is 0 to 99 and the arms are tried in order, so each limit minus the one before
        // is that tile's share: 55, 17, 14, 7, 3, 2 and 2 in a hundred. A roll of 93 fails the
        // first four and gives decor_0.
        int roll = rng.Next(100);
        return roll switch
        {
            < 55 => $"{Tiles}/ground_0",
            < 72 => $"{Tiles}/ground_1",
            < 86 => $"{Tiles}/ground_2",
            < 93 => $"{Tiles}/ground_3",
            < 96 => $"{Tiles}/decor_0",
            < 98 => $"{Tiles}/decor_1",
            _ => $"{Tiles}/decor_2",
        };
    }

    static Entity BuildWalker(Entity root)
    {
        var e = Entity.Create("Walker", root);
        e.Position2 = new Vector2(FloorWidth / 2f, FloorHeight / 2f);
        e.AddComponent<SpriteRenderer>(s => s.Layer = SortingLayers.Characters);
        e.AddComponent<SpriteAnimator>(a => a.AnimationSet = "hero_0");
        e.AddComponent<DepthSorter>();
        // Reaches from 0.5 to 39.5 across and from 0.5 to 25 up, which leaves half a unit at the
        // sides and bottom and a whole one below the top wall.
        e.AddComponent<SandboxWalker>(w => w.Area = new RectF(0.5f, 0.5f, FloorWidth - 1f, FloorHeight - 1.5f));
        return e;
    }

    static void BuildProps(Entity root, Random rng, Vector2 keepClear)
    {
        // Repeated names act as weights: tree, pine and bush each come up twice as often as rock
        // or crate.
        var kinds = new[] { "tree", "tree", "pine", "pine", "rock", "bush", "bush", "crate" };
        var placed = new List<Vector2>();
        // The attempt limit ends the loop even if the spacing rules leave no room for 70 props, so
        // fewer may be placed.
        for (int attempt = 0; attempt < 400 && placed.Count < 70; attempt++)
        {
            var p = new Vector2(1 + rng.NextSingle() * (FloorWidth - 2), 1 + rng.NextSingle() * (FloorHeight - 2));
            // Rounding comes before the distance checks, so they measure the final spot. An x of
            // 5.03 becomes 80 sixteenths, which is 5.
            p = new Vector2(MathF.Round(p.X * 16) / 16, MathF.Round(p.Y * 16) / 16); // on the art pixel grid
            // The circle also covers the camp, about 4.9 from the walker, and the crate stack
            // below, so no random prop lands on either.
            if (Vector2.Distance(p, keepClear) < 6.5f) continue;
            bool crowded = false;
            foreach (var q in placed) if (Vector2.Distance(p, q) < 1.6f) { crowded = true; break; }
            if (crowded) continue;
            placed.Add(p);
            // A rejected attempt uses two draws, an accepted one four: two for the place, one for
            // the kind and one for the flip.
            var kind = kinds[rng.Next(kinds.Length)];
            var prop = Entity.Create(kind, root);
            prop.Position2 = p;
            prop.AddComponent<SpriteRenderer>(s => { s.Sprite = $"{Props}/{kind}"; s.Layer = SortingLayers.Characters; s.FlipX = rng.Next(2) == 0; });
            prop.AddComponent<DepthSorter>();
        }
        // a crate stack by the start, so sorting shows right away
        foreach (var (dx, dy) in new[] { (2.5f, 1.5f), (3.4f, 1.5f), (2.9f, 1.9f) })
        {
            // These crates skip the spacing check on purpose of overlapping: they stand 0.9 or
            // less apart, where random props keep 1.6.
            var crate = Entity.Create("crate", root);
            crate.Position2 = keepClear + new Vector2(dx, dy);
            crate.AddComponent<SpriteRenderer>(s => { s.Sprite = $"{Props}/crate"; s.Layer = SortingLayers.Characters; });
            crate.AddComponent<DepthSorter>();
        }
    }

    // a campfire with rising sparks and a sign, a few steps from the start
    static void BuildCamp(Entity root, Vector2 at)
    {
        var fire = Entity.Create("Campfire", root);
        fire.Position2 = at;
        fire.AddComponent<SpriteRenderer>(s => s.Layer = SortingLayers.Characters);
        fire.AddComponent<SpriteAnimator>(a => { a.AnimationSet = "sandbox_fire"; a.InitialState = "Burn"; });
        fire.AddComponent<DepthSorter>();

        var sparks = Entity.Create("Sparks", fire);
        // Sparks and sign are children of the fire with local offsets, so they go wherever the
        // camp is put.
        sparks.LocalPosition = new Vector3(0, 0.5f, 0);
        sparks.AddComponent<ParticleEmitter>(p =>
        {
            p.Rate = 10f;
            p.LifetimeMin = 0.6f;
            p.LifetimeMax = 1.3f;
            p.SpeedMin = 0.6f;
            p.SpeedMax = 1.6f;
            p.Direction = 90f;
            p.Spread = 50f;
            p.Gravity = -0.6f; // embers drift up
            p.StartColor = new Color(250, 228, 138);
            // The end alpha of 0 lets a spark fade out over its life instead of vanishing at once.
            p.EndColor = new Color(217, 103, 43, 0);
            p.StartSize = 2f / 16f;
            p.EndSize = 1f / 16f;
        });

        var sign = Entity.Create("CampSign", fire);
        sign.LocalPosition = new Vector3(0, 1.6f, 0);
        sign.AddComponent<TextRenderer>(t =>
        {
            t.Text = "Camp";
            t.Color = new Color(242, 238, 230);
            t.Outline = Color.Ink;
        });
    }

    static void BuildTrail(Entity root, Entity walker)
    {
        var trail = Entity.Create("Trail", root);
        trail.AddComponent<LineRenderer>(l =>
        {
            l.Layer = SortingLayers.GroundEffects;
            // Sizes in sixteenths match the art pixel grid used for the props, so the trail is
            // five art pixels wide.
            l.Width = 5f / 16f;
            l.Color = new Color(30, 59, 42); // trodden grass
        });
        trail.AddComponent<SandboxTrail>(t => t.Follow = walker);
    }

    static void BuildCamera(Entity root, Entity walker)
    {
        var e = Entity.Create("Main Camera", root);
        e.AddComponent<Camera>(c => c.Background = Color.Ink);
        e.AddComponent<FollowCamera>(f =>
        {
            f.Target = walker;
            f.Damping = 5f;
            // The same rectangle as the tile map, walls included: 42 by 28 starting at -1, -1.
            f.Bounds = new RectF(-1, -1, FloorWidth + 2, FloorHeight + 2);
        });
    }
}
