/*
 * Checks the authored level data against the rules a fight relies on. The first test loads the
 * layout of each practice area and difficulty and flood-fills it from the start cell, to prove
 * that spawn points can be reached and lie far enough away. The second matches each area's spawn
 * profile with the enemy templates, groups the profiles by tier and checks that the numbers climb.
 */
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Levels;
using Chainmarch.TestSupport;

namespace Chainmarch.Game.Tests.Fights;

/// <summary>The authored layouts and profiles: every area reachable from the practice list can be fought and won.</summary>
public class LevelContentTests
{
    [Fact]
    public void Every_area_has_an_easy_moderate_and_hard_layout_with_reachable_spawn_points_away_from_the_start()
    {
        using var game = new TestGame();
        var containers = LevelContent.LoadContainers();
        foreach (var area in PracticeList.Areas)
        {
            var mine = containers.Where(c => c.area == area).ToList();
            // Comparing the sorted list with the enum's values demands exactly one layout per
            // difficulty, so a duplicate fails just as a gap does.
            Assert.Equal(Enum.GetValues<LevelDifficulty>(), mine.Select(c => c.levelDifficulty).Order());
            foreach (var c in mine)
            {
                var layout = LevelLayout.Load(c.layout);
                Assert.True(layout != null, $"{c.levelID}: layout missing");
                var open = Reachable(layout!);
                Assert.True(layout!.SpawnCells.Count >= 3, $"{c.levelID}: only {layout.SpawnCells.Count} spawn points");
                foreach (var p in layout.SpawnCells)
                {
                    Assert.True(open.Contains((p.X, p.Y)), $"{c.levelID}: spawn point {p} cannot be reached");
                    // Measured in a straight line from the centre of the spawn cell, not along the
                    // walkable path.
                    float d = System.Numerics.Vector2.Distance(LevelLayout.CellCenter(p), layout.StartPosition);
                    Assert.True(d >= 8f, $"{c.levelID}: spawn point {p} is {d:0.0} from the start");
                }
                // The reachable cells must exceed a third of the grid, with integer division: a 40
                // × 25 layout has 1000 cells, so at least 334 must be open.
                Assert.True(open.Count > layout.Width * layout.Height / 3, $"{c.levelID}: too little open ground");
            }
        }
        // A warning or error logged while loading fails the test even if the layouts themselves
        // pass.
        Assert.DoesNotContain(game.Log.Lines, l => l.level != LogLevel.Info);
    }

    [Fact]
    public void Every_area_has_a_profile_of_its_own_kinds_and_the_numbers_rise_with_the_tier()
    {
        using var game = new TestGame();
        var groups = LevelContent.LoadProfiles();
        var loader = Entity.Create("Loader").AddComponent<EnemyLoader>();
        var byTier = new SortedDictionary<int, List<Spawner.SpawnerProfile>>();
        foreach (var area in PracticeList.Areas)
        {
            var profile = groups.First(g => g.area == area).profiles[0];
            Assert.NotEmpty(profile.enemyProbabilities);
            int tier = 0;
            foreach (var kind in profile.enemyProbabilities)
            {
                Assert.NotNull(loader.GetEnemyPrefab(kind.enemyType));
                var template = EnemyContent.GetTemplate(kind.enemyType)!;
                Assert.Equal(area, template.area);
                // Despite its name, enemyProb must hold the template's difficulty.
                Assert.Equal(template.difficulty, kind.enemyProb);
                // The last kind's tier stands for the whole profile, which works because the kinds
                // share one area and an area's kinds share one tier.
                tier = template.tier;
            }
            (byTier.TryGetValue(tier, out var list) ? list : byTier[tier] = new()).Add(profile);
        }
        // The dictionary is sorted, so its keys come in ascending order and the list below can
        // compare each tier with the one before it.
        Assert.Equal(new[] { 1, 2, 3, 4 }, byTier.Keys);
        var tiers = byTier.Values.ToList();
        for (int t = 1; t < tiers.Count; t++)
        {
            // The smallest value of a tier must beat the largest of the tier below: if those held
            // 12 and 14, each profile here would need at least 15. Base difficulty follows the
            // same strict rule, while the group mean may stay level.
            Assert.True(tiers[t].Min(p => p.maxEnemies) > tiers[t - 1].Max(p => p.maxEnemies));
            Assert.True(tiers[t].Min(p => p.baseDifficulty) > tiers[t - 1].Max(p => p.baseDifficulty));
            Assert.True(tiers[t].Min(p => p.groupMean) >= tiers[t - 1].Max(p => p.groupMean));
        }
    }

    /// <summary>
    /// Breadth-first search over the four direct neighbours, so cells that touch only at a corner
    /// do not connect. The start cell is included without testing whether it is solid.
    /// </summary>
    static HashSet<(int, int)> Reachable(LevelLayout layout)
    {
        var start = (layout.StartCell.X, layout.StartCell.Y);
        var seen = new HashSet<(int, int)> { start };
        var queue = new Queue<(int x, int y)>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            // Add returns false for a cell already seen, so each cell is queued once. The search
            // ends only if the open ground is enclosed, which needs IsSolid to be true beyond the
            // edge or at a closed border.
            foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                if (!layout.IsSolid(x + dx, y + dy) && seen.Add((x + dx, y + dy))) queue.Enqueue((x + dx, y + dy));
        }
        return seen;
    }
}
