using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Party;
using Chainmarch.Game.Sandbox;

namespace Chainmarch.Sim;

/// <summary>
/// What a built level hands the runner: the hero party and the counter of its enemies, and the fight's level flow,
/// if it is one (a fight of its own, or one the run has loaded).
/// </summary>
public sealed class BuiltLevel
{
    readonly PartyManager? party;
    readonly LevelDifficultyManager? flow;

    public BuiltLevel(PartyManager party, EnemyManager enemies)
    {
        this.party = party;
        Enemies = enemies;
    }

    public BuiltLevel(HeadlessFight fight)
    {
        Fight = fight;
        Enemies = fight.Enemies;
    }

    /// <summary>A fight of the run, in the level scene the game loaded.</summary>
    public BuiltLevel(LevelDifficultyManager flow, EnemyManager enemies)
    {
        this.flow = flow;
        Enemies = enemies;
    }

    /// <summary>A fight's party spawns when its level starts, so it is looked up each time.</summary>
    public PartyManager? Party => Flow != null ? Flow.party?.GetComponent<PartyManager>() : party;
    public EnemyManager Enemies { get; }
    public HeadlessFight? Fight { get; }
    public LevelDifficultyManager? Flow => Fight?.Flow ?? flow;
}

/// <summary>The levels the runner can build into a headless game.</summary>
public static class SimLevels
{
    public const string Glade = "glade";
    public const string StressName = "stress";
    public const int StressPartySize = 10;
    public const int StressGroupSize = 5;

    public static bool IsKnown(string id) => id is Glade || TryParseFight(id, out _, out _);
    public static string KnownList =>
        $"{Glade}, or AREA:DIFFICULTY with AREA one of {string.Join(", ", PracticeList.Areas.Select(a => a.ToString().ToLowerInvariant()))} " +
        $"and DIFFICULTY one of {string.Join(", ", Enum.GetNames<LevelDifficulty>().Select(d => d.ToLowerInvariant()))}";

    /// <summary>A real fight's id, "forest:easy": an area of the practice list and a difficulty, either case.</summary>
    public static bool TryParseFight(string id, out Area area, out LevelDifficulty difficulty)
    {
        area = default;
        difficulty = default;
        int colon = id.IndexOf(':');
        if (colon <= 0) return false;
        string a = id[..colon], d = id[(colon + 1)..];
        // names only: a number would parse as an enum value too
        if (a.Length == 0 || d.Length == 0 || char.IsDigit(a[0]) || char.IsDigit(d[0])) return false;
        return Enum.TryParse(a, ignoreCase: true, out area) && PracticeList.Areas.Contains(area)
            && Enum.TryParse(d, ignoreCase: true, out difficulty) && Enum.IsDefined(difficulty);
    }

    /// <summary>The fight named by id, loaded into a fresh game: its level flow, spawner and loss screen.</summary>
    public static BuiltLevel? BuildFight(GameContext game, string id, int seed)
    {
        if (!TryParseFight(id, out var area, out var difficulty)) return Unknown(id);
        var fight = new HeadlessFight(game, seed, area, difficulty);
        if (fight.Root.GetComponentInChildren<EnemyManager>() == null)
        {
            Log.Error($"Sim: the {id} level has no enemy counter");
            return null;
        }
        return new BuiltLevel(fight);
    }

    /// <summary>Null (with the reason logged) when the level could not be built.</summary>
    public static BuiltLevel? Build(HeadlessLevel game, SimOptions options) => options.Stress is { } n
        ? BuildStress(game, n, options.Seed)
        : options.Level switch
        {
            Glade => BuildGlade(game),
            _ => Unknown(options.Level),
        };

    static BuiltLevel? Unknown(string id)
    {
        Log.Error($"Sim: no level '{id}' (known: {KnownList})");
        return null;
    }

    /// <summary>The world's test glade as its button builds it, with its own camera and enemy counter.</summary>
    static BuiltLevel? BuildGlade(HeadlessLevel game)
    {
        // the glade brings its own following camera; a second one would fight it for the view
        game.CameraEntity.Destroy();
        var root = MovementTestLayout.Build(game.Loop.Scenes.ActiveScene);
        if (root == null)
        {
            Log.Error("Sim: the test glade could not be built");
            return null;
        }
        var party = root.GetComponentsInChildren<PartyManager>().FirstOrDefault(p => p.isHeroParty);
        var counter = root.GetComponentInChildren<EnemyManager>();
        if (party == null || counter == null)
        {
            Log.Error("Sim: the test glade has no hero party or no enemy counter");
            return null;
        }
        return new BuiltLevel(party, counter);
    }

    // the density of the level bench's field (300 enemies on 120 x 80), kept for every count so that
    // 300 against 3,000 compares load, not crowding
    const float UnitsPerEnemy = 120f * 80f / 300f;
    const float Aspect = 1.5f, MinHeight = 24f, ClearAroundStart = 8f;

    /// <summary>A field of the given enemy count sized to a fixed density.</summary>
    public static Vector2 StressFieldSize(int enemies)
    {
        float h = MathF.Max(MinHeight, MathF.Sqrt(enemies * UnitsPerEnemy / Aspect));
        return new Vector2(MathF.Round(h * Aspect), MathF.Round(h));
    }

    /// <summary>
    /// A walled open field with a few pillars, a party of ten in the middle and the enemies in groups of five
    /// (the last one smaller when the count does not divide), placed by the seed away from the party.
    /// </summary>
    static BuiltLevel? BuildStress(HeadlessLevel game, int enemies, int seed)
    {
        var size = StressFieldSize(enemies);
        float w = size.X, h = size.Y;
        var rng = new Random(seed);
        var root = Entity.Create("StressField");
        var obstacles = Entity.Create("Obstacles", root);
        Wall(obstacles, new Vector2(w / 2, -0.5f), new Vector2(w + 2, 1));
        Wall(obstacles, new Vector2(w / 2, h + 0.5f), new Vector2(w + 2, 1));
        Wall(obstacles, new Vector2(-0.5f, h / 2), new Vector2(1, h + 2));
        Wall(obstacles, new Vector2(w + 0.5f, h / 2), new Vector2(1, h + 2));

        var start = new Vector2(w / 2, h / 2);
        // about one pillar to every 600 square units, as sparse as the bench's field
        int pillars = (int)(w * h / 600f);
        for (int i = 0; i < pillars; i++)
        {
            var at = RandomSpot(rng, w, h, start, ClearAroundStart);
            Wall(obstacles, at, rng.Next(2) == 0 ? new Vector2(2, 6) : new Vector2(6, 2));
        }

        var party = game.HeroParty(new Vector3(start, 0), Enumerable.Range(0, StressPartySize), followed: true);
        var kinds = EnemyContent.Roster.Select(t => t.enemyID).ToArray();
        if (kinds.Length == 0 && enemies > 0)
        {
            Log.Error("Sim: the enemy roster is empty; the stress field has no enemies");
            return new BuiltLevel(party, game.Enemies);
        }
        var groupParent = Entity.Create("Enemies", root);
        for (int left = enemies; left > 0; left -= StressGroupSize)
        {
            var at = RandomSpot(rng, w, h, start, ClearAroundStart);
            var members = new string[Math.Min(StressGroupSize, left)];
            for (int m = 0; m < members.Length; m++) members[m] = kinds[rng.Next(kinds.Length)];
            EnemyGroups.Spawn(game.Loader, new Vector3(at, 0), members, groupParent);
        }
        return new BuiltLevel(party, game.Enemies);
    }

    static Vector2 RandomSpot(Random rng, float w, float h, Vector2 start, float clear)
    {
        const float margin = 3f;
        while (true)
        {
            var p = new Vector2(margin + rng.NextSingle() * (w - 2 * margin), margin + rng.NextSingle() * (h - 2 * margin));
            if (Vector2.Distance(p, start) >= clear) return p;
        }
    }

    static void Wall(Entity parent, Vector2 center, Vector2 size)
    {
        var e = Entity.Create("Wall", parent);
        e.Tag = CharacterMovement.WallTag;
        e.Position2 = center;
        e.AddComponent<BoxCollider>(b => b.Size = size);
    }
}
