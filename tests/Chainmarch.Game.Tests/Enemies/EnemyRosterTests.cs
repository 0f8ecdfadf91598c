/*
 * Checks the enemy roster from its JSON text to the built enemies. The loaded kinds are compared
 * with a table of areas and tiers, and each template in EnemyContent.Roster is instantiated
 * through the loader and its components and animations compared with the template. Broken JSON
 * goes to Parse while a log listener collects the errors, to show that a bad entry is reported and
 * does not take the good ones with it.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Physics;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Stats;
using Chainmarch.Game.Tests.Party;

namespace Chainmarch.Game.Tests.Enemies;

public class EnemyRosterTests
{
    /// <summary>
    /// The index plus one is the tier: Forest and Fort at index 0 belong to tier 1, Temple and
    /// Castle to tier 4. An area added here needs at least three kinds in the roster.
    /// </summary>
    static readonly Area[][] Tiers =
    {
        new[] { Area.Forest, Area.Fort }, new[] { Area.Den, Area.Boneyard },
        new[] { Area.Cave, Area.Crypt }, new[] { Area.Temple, Area.Castle },
    };

    [Fact]
    public void Every_area_has_three_kinds_and_difficulty_rises_from_tier_to_tier()
    {
        var roster = EnemyRoster.LoadFile();
        // The lowest float lets the first tier pass whatever its difficulty.
        float previousMax = float.MinValue;
        for (int t = 0; t < Tiers.Length; t++)
        {
            foreach (var area in Tiers[t])
            {
                var kinds = roster.Where(k => k.area == area).ToList();
                Assert.True(kinds.Count >= 3, $"{area} has {kinds.Count} kinds");
                Assert.All(kinds, k => Assert.Equal(t + 1, k.tier));
            }
            var tier = roster.Where(k => Tiers[t].Contains(k.area)).ToList();
            // The easiest kind of a tier must beat the hardest of the tier below; an equal value
            // fails too.
            Assert.True(tier.Min(k => k.difficulty) > previousMax, $"tier {t + 1} overlaps the one below");
            previousMax = tier.Max(k => k.difficulty);
        }
    }

    [Fact]
    public void Every_kind_builds_into_a_complete_enemy_with_its_art()
    {
        using var f = new LevelFixture();
        Assert.NotEmpty(EnemyContent.Roster);
        foreach (var t in EnemyContent.Roster)
        {
            // GetEnemyPrefab answers with a blueprint name, or null for an ID it does not know,
            // and Instantiate builds the entity from that name.
            var e = f.Loop.Instantiate(f.Loader.GetEnemyPrefab(t.enemyID)!, Vector3.Zero)!;
            var enemy = e.GetComponent<Enemy>()!;
            Assert.Equal("Enemy", e.Tag);
            Assert.Equal(t.enemyID, enemy.enemyID);
            Assert.Equal(t.displayName, enemy.displayName);
            Assert.True(enemy.xpReward >= 1);
            Assert.Equal(t.stats[StatType.Health], e.GetComponent<EnemyHealth>()!.GetMaxHealth());
            Assert.True(enemy.stats.GetActiveStatValue(StatType.MoveSpeed) > 0, t.enemyID);
            Assert.Equal(t.colliderRadius, e.GetComponent<CircleCollider>()!.Radius);
            // Animations are looked up as set/state, so a set that lacks one of the four states
            // fails with the enemy's ID in the message.
            foreach (var state in new[] { "Idle", "Walk", "Death", "Attack" })
                Assert.True(Art.Atlas.HasAnimation($"{t.AnimationSet}/{state}"), $"{t.enemyID} has no {state}");
            Assert.NotNull(e.GetComponentInChildren<Chainmarch.Game.Shared.HealthBar>());
        }
        Assert.True(f.Loop.Blueprints.Has("HitSpark"));
    }

    [Fact]
    public void The_loader_matches_enemy_ids_exactly()
    {
        using var f = new LevelFixture();
        Assert.Equal("enemy_cave_bat", f.Loader.GetEnemyPrefab("enemy_cave_bat"));
        // The whole ID has to match, casing included; the prefix "enemy_cave" must not find the
        // bat.
        Assert.Null(f.Loader.GetEnemyPrefab("Enemy_Cave_Bat"));
        Assert.Null(f.Loader.GetEnemyPrefab("enemy_cave"));
        Assert.Null(f.Loader.GetEnemyPrefab(""));
    }

    /// <summary>
    /// A row holds the JSON, the IDs that still load and a piece of text that a logged error must
    /// contain. In the fourth row the misspelt Helth drops enemy a while b loads. In the last row
    /// all three entries fail, but only the colliderRadius error is looked for.
    /// </summary>
    public static TheoryData<string, string[], string> BadRosters => new()
    {
        { "{ not json", new string[0], "is not a JSON list" },
        { """[ { "displayName": "nameless" }, { "enemyID": "a", "stats": { "Health": 3 } } ]""", new[] { "a" }, "field 'enemyID': missing" },
        { """[ { "enemyID": "a" }, { "enemyID": "a" } ]""", new[] { "a" }, "appears twice" },
        { """[ { "enemyID": "a", "stats": { "Helth": 3 } }, { "enemyID": "b" } ]""", new[] { "b" }, "enemy 'a', field 'stats.Helth': unreadable" },
        { """[ { "enemyID": "a", "stats": { "Health": 0 } }, { "enemyID": "b", "stats": { "Health": 5 } } ]""", new[] { "b" }, "enemy 'a', field 'stats.Health': 0 must be above 0" },
        { """[ { "enemyID": "a", "colliderRadius": 0 }, { "enemyID": "b", "tier": 9 }, { "enemyID": "c", "stats": { "MoveSpeed": 1e30 } } ]""", new string[0], "field 'colliderRadius'" },
    };

    [Theory]
    [MemberData(nameof(BadRosters))]
    public void A_broken_roster_entry_is_reported_and_the_rest_still_load(string json, string[] loaded, string complaint)
    {
        var errors = new List<string>();
        // Keeps errors only, so a warning with the same text cannot satisfy the check.
        void Hook(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
        // Disposed in the finally block, so the hook stops listening even when an assertion
        // throws.
        var listening = Log.Listen(Hook);
        try
        {
            // Compares the order of the entries as well as the IDs.
            Assert.Equal(loaded, EnemyRoster.Parse(json).Select(t => t.enemyID));
            Assert.Contains(errors, e => e.Contains(complaint));
        }
        finally { listening.Dispose(); }
    }
}
