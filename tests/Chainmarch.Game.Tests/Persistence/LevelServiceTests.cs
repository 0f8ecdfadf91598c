/*
 * Checks the level registry: which levels exist, what unlocks them, how ratings are stored and
 * restored, and how ids are stepped to the next one. LoadLevels builds the registry and merges in
 * the ratings held by ProgressManager, so tests that need saved data fill those lists before
 * calling it. Levels form a chain through their dependencies, and beating one opens those that
 * depend on it. Saved ids and ratings are two parallel lists matched by index, and several tests
 * guard that pairing.
 */
using Chainmarch.Engine;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;

namespace Chainmarch.Game.Tests.Persistence;

public class LevelServiceTests : SaveFixture
{
    /// <summary>
    /// Sorted by id, so the comparison does not depend on registration order.
    /// </summary>
    static string[] Unlocked() => LevelService.GetAllLevels().Where(l => l.isUnlocked).Select(l => l.levelID).OrderBy(x => x).ToArray();

    [Fact]
    public void A_fresh_registry_has_a_level_per_layout_and_exactly_four_unlocked()
    {
        LevelService.LoadLevels();

        var all = LevelService.GetAllLevels();
        Assert.Equal(27, all.Count);
        Assert.Equal(new[] { "forest_1", "forest_2", "forest_3", "fort_1" }, all.Take(4).Select(l => l.levelID));
        // Skipping 23 lands on the last of the 24 area levels; the world, tutorial and shop
        // follow, which makes 27.
        Assert.Equal(new[] { "castle_3", "world1", "tutorial", "shop1" }, all.Skip(23).Select(l => l.levelID));
        Assert.Equal(new[] { "forest_1", "shop1", "tutorial", "world1" }, Unlocked());
        Assert.All(all, l => Assert.Equal(0, l.maxRating));
        // the saved lists follow registration order
        Assert.Equal(all.Select(l => l.levelID), ProgressManager.GetLevelSave().levelID);
    }

    /// <summary>
    /// Within an area each level depends on the one before it, and an area's first level depends on
    /// the previous area's third: fort_1 needs forest_3. A null dependsOn stands for an empty
    /// dependency list.
    /// </summary>
    [Theory]
    [InlineData("forest_3", "forest", 2, "Forest - Hard", "Forest", "forest_2")]
    [InlineData("fort_1", "fort", 2, "Hillfort - Easy", "Hillfort", "forest_3")]
    [InlineData("den_1", "den", 2, "Creek - Easy", "Creek", "fort_3")]
    [InlineData("cave_1", "cave", 2, "Cave - Easy", "Cave", "boneyard_3")]
    [InlineData("crypt_2", "crypt", 2, "Crypt - Moderate", "Crypt", "crypt_1")]
    [InlineData("castle_1", "castle", 2, "Rarovodav Castle - Easy", "Rarovodav Castle", "temple_3")]
    [InlineData("shop1", "", 1, "The Smith", "Rarovodav", null)]
    [InlineData("tutorial", "", 3, "Tutorial", "Rarovodav", null)]
    [InlineData("world1", "", 0, "World", "Rarovodav", null)]
    public void Registry_rows(string id, string area, int scene, string name, string areaName, string? dependsOn)
    {
        LevelService.LoadLevels();
        var level = LevelService.GetLevel(id)!;
        Assert.Equal((area, scene, name, areaName), (level.areaID, level.sceneIndex, level.displayName, level.areaDisplayName));
        Assert.Equal(dependsOn == null ? Array.Empty<string>() : new[] { dependsOn }, level.dependencies);
    }

    [Fact]
    public void Every_shipped_layout_is_a_registered_level_of_its_own_area()
    {
        LevelService.LoadLevels();
        var layouts = Chainmarch.Game.Levels.LevelContent.LoadContainers();
        Assert.NotEmpty(layouts);
        foreach (var layout in layouts)
        {
            var level = LevelService.GetLevel(layout.levelID);
            Assert.True(level != null, $"layout {layout.layout} is named '{layout.levelID}', which the registry does not know");
            // The id in the layout must also be the one built from its area and difficulty, so a
            // layout filed under another area's level fails even though that id is registered.
            Assert.Equal(Chainmarch.Game.Core.LevelIds.Fight(layout.area, layout.levelDifficulty), level!.levelID);
        }
    }

    [Fact]
    public void Beating_an_areas_hard_fight_unlocks_the_next_area_and_the_area_comes_back_beaten()
    {
        LevelService.LoadLevels();
        LevelService.LevelBeaten("forest_1", 3);
        Assert.True(LevelService.GetLevel("forest_2")!.isUnlocked);
        Assert.False(LevelService.GetLevel("fort_1")!.isUnlocked);

        // forest_2 was never beaten, yet winning forest_3 is enough to open fort_1 and record the
        // area.
        LevelService.LevelBeaten("forest_3", 2);
        Assert.True(LevelService.GetLevel("fort_1")!.isUnlocked);
        Assert.Equal(new[] { "forest" }, LevelService.GetAreasUnlocked());
        Assert.Equal(new[] { "forest" }, ProgressManager.GetProgressSave().areasUnlocked);

        // a lower rating replaces a higher one
        LevelService.LevelBeaten("forest_1", 1);
        Assert.Equal(1, LevelService.GetLevel("forest_1")!.maxRating);

        // run end: ratings go, the unlocked area's levels come back beaten
        Complete(LevelService.WipeProgress());
        // All three forest levels come back with rating 1, including forest_2, which had none.
        // That keeps fort_1 open, since it depends on forest_3, while fort_1 itself stays unrated.
        Assert.All(LevelService.GetAllLevels().Where(l => l.areaID == "forest"), l => Assert.Equal(1, l.maxRating));
        Assert.True(LevelService.GetLevel("fort_1")!.isUnlocked);
        Assert.Equal(0, LevelService.GetLevel("fort_1")!.maxRating);
        Assert.Equal(new[] { "forest" }, LevelService.GetAreasUnlocked());
    }

    [Fact]
    public void A_win_the_registry_does_not_know_is_logged_not_dropped_silently()
    {
        LevelService.LoadLevels();
        // The id does not exist, so the win must leave a warning and change no rating.
        LevelService.LevelBeaten("forest_easy", 1);
        Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.message.Contains("'forest_easy'") && l.message.Contains("no rating"));
        Assert.All(LevelService.GetAllLevels(), l => Assert.Equal(0, l.maxRating));
    }

    [Fact]
    public void Saved_ratings_come_back_and_unknown_ids_are_ignored()
    {
        var save = ProgressManager.GetLevelSave();
        // Matched by position: forest_1 has 2, forest_99 has 5 and fort_3 has 1. The unknown id
        // sits in the middle to show that skipping it does not shift the rating after it.
        save.levelID.AddRange(new[] { "forest_1", "forest_99", "fort_3" });
        save.levelRating.AddRange(new[] { 2, 5, 1 });

        LevelService.LoadLevels();

        Assert.Equal(2, LevelService.GetLevel("forest_1")!.maxRating);
        Assert.Equal(1, LevelService.GetLevel("fort_3")!.maxRating);
        // Unlocking is worked out from the restored ratings: den_1 depends on fort_3, which came
        // back beaten.
        Assert.True(LevelService.GetLevel("den_1")!.isUnlocked);
        Assert.Null(LevelService.GetLevel("forest_99"));
        // Loading also rewrites the saved lists, so the unknown id is gone without a separate
        // save.
        Assert.DoesNotContain("forest_99", ProgressManager.GetLevelSave().levelID);
    }

    [Fact]
    public void An_older_save_with_seven_forest_levels_keeps_the_ratings_and_areas_this_game_still_has()
    {
        // the old registry: forest_1 ... forest_7, fort_1 ... fort_7, ..., castle_9, then the world, the tutorial and the shop
        var old = new (string key, int count)[] { ("forest", 7), ("fort", 7), ("boneyard", 8), ("cave", 9), ("temple", 8), ("castle", 9) }
            .SelectMany(a => Enumerable.Range(1, a.count).Select(i => $"{a.key}_{i}")).Concat(new[] { "world1", "tutorial", "shop1" }).ToList();
        var save = ProgressManager.GetLevelSave();
        save.levelID.AddRange(old);
        // forest_7 is rated but no longer exists, so its rating goes with it, while forest_2 and
        // cave_3 must keep theirs.
        save.levelRating.AddRange(old.Select(id => id is "forest_2" or "forest_7" or "cave_3" ? 1 : 0));
        ProgressManager.GetProgressSave().areasUnlocked.Add("forest");

        LevelService.LoadLevels();

        Assert.Equal((0, 1, 1), (LevelService.GetLevel("forest_1")!.maxRating, LevelService.GetLevel("forest_2")!.maxRating, LevelService.GetLevel("cave_3")!.maxRating));
        // The area comes from the progress save, not from ratings; forest_3 has none here.
        Assert.Equal(new[] { "forest" }, LevelService.GetAreasUnlocked());
        Assert.Equal(LevelService.GetAllLevels().Select(l => l.levelID), ProgressManager.GetLevelSave().levelID);
        Assert.Contains(Logged, l => l.message.Contains("not in the registry"));
        // Dropped ids are mentioned in the log, but below warning level, because an older save is
        // not a damaged one.
        Assert.DoesNotContain(Logged, l => l.level >= LogLevel.Warning);
    }

    [Fact]
    public void Saved_state_writes_each_level_with_its_own_rating()
    {
        LevelService.LoadLevels();
        LevelService.LevelBeaten("forest_2", 3);
        LevelService.LevelBeaten("fort_1", 2);
        LevelService.SaveState();

        var save = ProgressManager.GetLevelSave();
        Assert.Equal(save.levelID.Count, save.levelRating.Count);
        // Zip pairs the lists by index, and ToDictionary throws on a repeated id, so this also
        // proves that each level is written once.
        var rating = save.levelID.Zip(save.levelRating).ToDictionary(p => p.First, p => p.Second);
        Assert.Equal(LevelService.GetAllLevels().Count, rating.Count);
        Assert.Equal(3, rating["forest_2"]);
        Assert.Equal(2, rating["fort_1"]);
        Assert.Equal(0, rating["forest_3"]);
        Assert.Equal(0, rating["castle_1"]);
    }

    /// <summary>
    /// One case has an id too many, the other a rating too many. Both share two pairs, so forest_3
    /// stays at 0 and the spare rating of 1 goes nowhere.
    /// </summary>
    [Theory]
    [InlineData(new[] { "forest_1", "forest_2", "forest_3" }, new[] { 2, 3 })]
    [InlineData(new[] { "forest_1", "forest_2" }, new[] { 2, 3, 1 })]
    public void Id_and_rating_lists_of_different_lengths_use_the_pairs_they_share(string[] ids, int[] ratings)
    {
        ProgressManager.GetLevelSave().levelID.AddRange(ids);
        ProgressManager.GetLevelSave().levelRating.AddRange(ratings);

        LevelService.LoadLevels();

        Assert.Equal(2, LevelService.GetLevel("forest_1")!.maxRating);
        Assert.Equal(3, LevelService.GetLevel("forest_2")!.maxRating);
        Assert.Equal(0, LevelService.GetLevel("forest_3")!.maxRating);
        Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.message.Contains("only the first 2 pairs"));
    }

    [Fact]
    public void Saving_before_the_registry_is_loaded_keeps_the_saved_ratings()
    {
        ProgressManager.GetLevelSave().levelID.Add("forest_1");
        ProgressManager.GetLevelSave().levelRating.Add(3);
        // No levels are loaded at this point, so saved lists rebuilt from the registry would come
        // out empty and wipe the rating of 3.
        LevelService.SetCurrentLevel("forest_1");
        Assert.Equal(new[] { 3 }, ProgressManager.GetLevelSave().levelRating);
    }

    /// <summary>
    /// Stays within one area: forest_3 gives an empty string although beating it unlocks fort_1.
    /// Unknown ids give an empty string too, not null.
    /// </summary>
    [Theory]
    [InlineData("forest_2", "forest_3")]
    [InlineData("forest_3", "")]
    [InlineData("castle_3", "")]
    [InlineData("world1", "")]
    [InlineData("nowhere_1", "")]
    public void Next_level(string id, string next) => Assert.Equal(next, LevelServiceNext(id));

    string LevelServiceNext(string id)
    {
        LevelService.LoadLevels();
        return LevelService.GetNextLevel(id);
    }

    /// <summary>
    /// Only digits at the very end are raised, so a1b stays as it is. The width is kept where it
    /// fits, cave_09 to cave_10, and the last case is too long for a 64-bit integer, so the carry
    /// must work without overflow.
    /// </summary>
    [Theory]
    [InlineData("forest_7", "forest_8")]
    [InlineData("cave_09", "cave_10")]
    [InlineData("world1", "world2")]
    [InlineData("shop", "shop")]
    [InlineData("7", "8")]
    [InlineData("a1b", "a1b")]
    [InlineData("", "")]
    [InlineData("x_99999999999999999999", "x_100000000000000000000")]
    public void IncrementStringDigit_cases(string text, string expected) =>
        Assert.Equal(expected, LevelService.IncrementStringDigit(text));
}
