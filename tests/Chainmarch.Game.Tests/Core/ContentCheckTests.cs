/*
 * Runs the start-up content check against copies of the shipped files, intact or with one file
 * changed or deleted, and then plays a fight on what is left. DamagedContent prepares the copy and
 * a game context that reads it; Check returns the report, and the captured log shows what was
 * written out. Checking comes before the fight in each test, so the fight runs on content that has
 * already been sorted. Expected messages quote entries of the shipped files, so editing those
 * files can require changes here.
 */
using System.Text.RegularExpressions;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Game.Boons;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Skills;
using Chainmarch.TestSupport;

namespace Chainmarch.Game.Tests.Core;

/// <summary>The start-up content check: the shipped files pass clean, and each damaged entry names itself and goes alone.</summary>
public class ContentCheckTests
{
    /// <summary>A copy of the shipped content with one file changed, and a fresh game reading it.</summary>
    sealed class DamagedContent : IDisposable
    {
        readonly TestGame game = new("chainmarch-content");
        /// <summary>
        /// Holds the copy that gets changed, so the shipped files stay as they are.
        /// </summary>
        readonly TempFolder content = new("chainmarch-content-copy");
        public GameContext Context { get; }
        public List<(LogLevel level, string message)> Logged => game.Log.Lines;

        /// <summary>
        /// Three uses: no file leaves the copy intact, a file without a damage function is deleted,
        /// and a file with one is rewritten with the function's result.
        /// </summary>
        public DamagedContent(string? file = null, Func<string, string>? damage = null)
        {
            var shipped = ContentPaths.Find();
            foreach (var dir in new[] { "data", "blueprints", "boons" }) Copy(Path.Combine(shipped, dir), Path.Combine(content.Path, dir));
            // the pictures and sounds are never damaged here; pointing at them keeps the copy small
            foreach (var dir in new[] { "art", "audio" }) Directory.CreateSymbolicLink(Path.Combine(content.Path, dir), Path.Combine(shipped, dir));
            if (file != null)
            {
                var path = Path.Combine(content.Path, file);
                if (damage == null) File.Delete(path);
                else
                {
                    var before = File.ReadAllText(path);
                    var after = damage(before);
                    // A pattern that no longer matches the shipped file would change nothing.
                    // Stopping here points at the stale pattern instead of at a problem the check
                    // seems to have missed.
                    Assert.NotEqual(before, after);
                    File.WriteAllText(path, after);
                }
            }
            // Created only after the damage is written, so the game cannot have read the intact
            // version first.
            Context = new GameContext(Path.Combine(game.DataDir, "game"), content.Path);
            Context.MakeCurrent();
        }

        /// <summary>
        /// Copies a folder with its subfolders. File.Copy refuses to overwrite, so the target must
        /// not already hold files of the same names.
        /// </summary>
        static void Copy(string from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
            foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
        }

        public ContentReport Check() => GameContent.CheckAll(Context.Loop);

        public void Dispose()
        {
            // Flushing comes first, while both temporary folders still exist; after that they can
            // be removed.
            Context.Platform.Flush();
            content.Dispose();
            game.Dispose();
        }
    }

    [Fact]
    public void Every_shipped_content_file_passes_the_checks_clean_and_nothing_is_left_out()
    {
        using var c = new DamagedContent();
        var report = c.Check();

        // Passes the problems themselves as the message, so a failure lists them and not just
        // their number.
        Assert.True(report.Problems.Count == 0, string.Join("\n", report.Problems));
        Assert.Equal("Content checked: every file read clean", report.Summary());
        Assert.DoesNotContain(c.Logged, l => l.level != LogLevel.Info);
        // every authored entry made it in: the checks reject nothing the game ships
        var skills = File.ReadAllText(Path.Combine(ContentPaths.Find(), "data", SkillContent.FileName));
        // Upgrades in this file carry a skillName as well as an upgradeID, so they are subtracted
        // to leave the skills. With 30 names and 12 upgrade ids, for example, 18 skills must have
        // been loaded.
        Assert.Equal(Regex.Matches(skills, "\"skillName\"").Count - Regex.Matches(skills, "\"upgradeID\"").Count, SkillService.scriptables.Count);
        // These totals are written out by hand, so adding or removing an enemy, level or spawner
        // profile means changing them too. The boons only have a lower limit and may grow freely.
        Assert.Equal(24, EnemyContent.Roster.Count);
        Assert.Equal(24, LevelContent.Containers().Count);
        Assert.Equal(8, LevelContent.Profiles().Count);
        Assert.True(BoonService.boonList.Count >= 10);
        var upgrades = File.ReadAllText(Path.Combine(ContentPaths.Find(), "data", Chainmarch.Game.Experience.ProgressionData.FileName));
        Assert.Equal(Regex.Matches(upgrades, "\"upgradeID\"").Count, Chainmarch.Game.Experience.ProgressionData.upgradeScriptables.Count);
        // a second call is the same report, not a second reading
        Assert.Same(report, c.Check());
        // The summary line is logged once although Check ran twice, which confirms that the second
        // call did no new work.
        Assert.Single(c.Logged, l => l.message.StartsWith("Content checked", StringComparison.Ordinal));
    }

    /// <summary>
    /// Changes only the first match, so the damage hits whichever entry comes first in the file,
    /// and the expected message names that one. Reordering entries in the shipped file can
    /// therefore break a case. The pattern is a regular expression, so brackets and dots meant
    /// literally need escaping.
    /// </summary>
    static Func<string, string> First(string pattern, string replacement) => text => new Regex(pattern).Replace(text, replacement, 1);
    /// <summary>
    /// Changes each match, for damage that only works when nothing is left: a layout still has a
    /// spawn point as long as one 'E' remains.
    /// </summary>
    static Func<string, string> All(string pattern, string replacement) => text => Regex.Replace(text, pattern, replacement);

    /// <summary>
    /// Each row gives the file, the damage and a piece of text that must appear in the problem.
    /// Values of the wrong kind are "unreadable", while readable ones outside their limits are
    /// quoted: a cooldown of "fast" gives the first, a cooldown of 0 gives "0 must be above 0". In
    /// the layout row, one extra dot turns a row of 36 cells into 37, which no longer matches the
    /// first row. Some texts leave out the file name, since only a part has to match.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> Damaged => new()
    {
        // skills: one wrong value takes only its own entry
        { "data/skills.json", First("\"cooldown\": 1.2", "\"cooldown\": \"fast\""), "data/skills.json, hero 0 loadout lead[0], field 'cooldown': unreadable" },
        { "data/skills.json", First("\"cooldown\": 1.2", "\"cooldown\": 0"), "data/skills.json, hero 0 loadout lead[0], field 'cooldown': 0 must be above 0" },
        { "data/skills.json", First("\"shape\": \"Cone\"", "\"shape\": \"Blob\""), "data/skills.json, skill 'knight_cleave', field 'shape': unreadable" },
        { "data/skills.json", First("\"statType\": \"Damage\"", "\"statType\": \"Dmg\""), "data/skills.json, skill 'knight_cleave', field 'effectData.effects[0].statType': unreadable" },
        { "data/skills.json", First("\"coneRange\": 1.3", "\"coneRange\": 1e30"), "data/skills.json, skill 'knight_cleave', field 'targetCone.coneRange': 1E+30 is outside 0 to 20" },
        { "data/skills.json", First("\"targetAngleOverride\": 160", "\"targetAngleOverride\": -5"), "data/skills.json, upgrade 'skill_knight_cleave_wide', field 'targetAngleOverride': -5 is outside 0 to 360" },
        // hero upgrades
        { "data/upgrades.json", First("\"upgradeTier\": 0", "\"upgradeTier\": -1"), "data/upgrades.json, upgrade 'knight_0_knight_cleave_wide', field 'upgradeTier': -1 is outside 0 to 9" },
        { "data/upgrades.json", First("\"skillUpgrade\": \"skill_knight_cleave_wide\"", "\"skillUpgrade\": \"skill_nope\""), "upgrade 'knight_0_knight_cleave_wide', field 'skillUpgrade': 'skill_nope' is not a skill upgrade" },
        { "data/upgrades.json", First("\"statType\": \"Attack\"", "\"statType\": \"Luck\""), "upgrade 'knight_0_knight_cleave_wide', field 'statUpgrade[0].statType': unreadable" },
        // boons
        { "boons/boons.json", First("\"type\": \"Boon\"", "\"type\": \"Bon\""), "boons/boons.json, blueprint 'Boon_recruiters_banner', field 'components[0].type': 'Bon' is not a Boon component" },
        { "boons/boons.json", First("\"boonID\": \"rallying_horn\"", "\"boonID\": \"recruiters_banner\""), "boons/boons.json, blueprint 'Boon_rallying_horn', field 'boonID': 'recruiters_banner' is already taken" },
        { "boons/boons.json", First("\"statType\": \"PartySize\"", "\"statType\": \"Luck\""), "boons/boons.json, blueprint 'Boon_recruiters_banner', field 'statModifiers[0].statType': unreadable" },
        // enemy kinds, and the spawner profile that sends one left out
        { "data/enemies.json", First("\"Health\": 10,", "\"Health\": 0,"), "data/enemies.json, enemy 'enemy_forest_goblin', field 'stats.Health': 0 must be above 0" },
        { "data/enemies.json", First("\"enemyID\": \"enemy_forest_goblin\"", "\"enemyID\": \"enemy_forest_goblin\", \"body\": \"no_such_body\""), "enemy 'enemy_forest_goblin', field 'body': blueprint 'no_such_body' is missing" },
        { "data/spawners.json", First("\"enemy_forest_goblin\"", "\"enemy_forest_gobbo\""), "data/spawners.json, area 'Forest' profile 1, field 'enemyProbabilities[0].enemyType': 'enemy_forest_gobbo' is not an enemy kind" },
        { "data/spawners.json", First("\"maxEnemies\": 12", "\"maxEnemies\": -1"), "data/spawners.json, area 'Forest' profile 1, field 'maxEnemies': -1 is outside 1 to 10000" },
        { "data/spawners.json", First("\"baseSpawnInterval\": 6.0", "\"baseSpawnInterval\": 0"), "area 'Forest' profile 1, field 'baseSpawnInterval': 0 must be above 0" },
        { "data/spawners.json", First("\"groupMean\": 2", "\"groupMean\": -2"), "area 'Forest' profile 1, field 'groupMean': -2 is outside 1 to 100" },
        // layouts and the levels list
        { "data/layouts/forest_easy.txt", All("E", "."), "data/levels.json, level 'forest_1', field 'layout': 'data/layouts/forest_easy.txt' has no spawn point 'E'" },
        { "data/layouts/forest_easy.txt", First("(?m)^##\\.\\.\\.\\.", "##....."), "level 'forest_1', field 'layout': 'data/layouts/forest_easy.txt' row 3 is 37 cells wide, the first is 36" },
        { "data/levels.json", First("\"area\": \"Forest\"", "\"area\": \"Woods\""), "data/levels.json, level 'forest_1', field 'area': unreadable" },
        // heroes: the template without an id, and then its blueprint
        { "data/heroes.json", First("\"heroID\": 0,", ""), "data/heroes.json, hero #1, field 'heroID': missing" },
        { "data/heroes.json", First("\"MoveSpeed\": 4.5", "\"MoveSpeed\": 0"), "data/heroes.json, hero '0', field 'baseStats.MoveSpeed': 0 must be above 0" },
        // blueprints
        { "blueprints/party.json", First("\"type\": \"BoonManager\"", "\"type\": \"BoonManagr\""), "blueprints/party.json, blueprint 'HeroPartyManager', field 'components[2].type': 'BoonManagr' is not a component type" },
        { "blueprints/loot.json", First("\"coinValue\": 1", "\"coinValue\": \"lots\""), "blueprints/loot.json, blueprint 'Coin', field 'components[0].coinValue': CoinLoot settings could not be read" },
        { "blueprints/loot.json", First("\"type\": \"CoinLoot\"", "\"type\": \"CoinLoot\", \"coinValue\": 2"), "blueprints/loot.json, blueprint 'Coin', field 'components[0]': a setting is written twice" },
    };

    /// <summary>
    /// Runs once for each row above, and asks two things of it: the damage is named in both the
    /// report and the log, and the game is still playable without the refused entry.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_entry_is_named_at_start_up_and_a_fight_still_plays(string file, Func<string, string> damage, string error)
    {
        using var c = new DamagedContent(file, damage);
        var report = c.Check();

        // Looks for the expected problem among possibly several, because dropping one entry can
        // leave others that refer to it with nothing to point at.
        Assert.Contains(report.Problems, p => p.ToString().Contains(error, StringComparison.Ordinal));
        Assert.Contains(c.Logged, l => l.level == LogLevel.Error && l.message.Contains(error, StringComparison.Ordinal));
        Assert.StartsWith("Content checked: ", report.Summary());
        // The summary has to name at least the top folder of the damaged file, such as "data" for
        // "data/skills.json".
        Assert.Contains(c.Logged, l => l.message.StartsWith("Content checked: ", StringComparison.Ordinal) && l.message.Contains(file.Split('/')[0]));

        // the rest of the content plays: a Forest fight starts, sends enemies and the heroes fight back
        var fight = new HeadlessFight(c.Context, 3, Area.Forest, LevelDifficulty.Easy);
        Assert.True(fight.StepUntilStarted(), "the level never started");
        Assert.NotNull(fight.Party);
        Assert.NotEmpty(fight.Party!.GetMembers());
        // Plays 1200 steps, enough for the spawner to have sent at least one enemy even at the
        // slower pace a refused profile may leave.
        fight.Step(60 * 20);
        Assert.True(fight.Spawner.spawnedEnemies > 0, "no enemy was sent");
    }

    [Fact]
    public void A_missing_skills_file_is_one_error_and_a_fight_still_starts_with_the_whole_party()
    {
        // Without a damage function the file is deleted from the copy.
        using var c = new DamagedContent("data/skills.json");
        var report = c.Check();

        // One problem for the whole file, not one for each hero or skill that depends on it.
        var problem = Assert.Single(report.Problems);
        Assert.Equal(("data/skills.json", "whole file"), (problem.File, problem.Entry));
        Assert.Contains("nobody attacks", problem.Message);
        var fight = new HeadlessFight(c.Context, 3, Area.Forest, LevelDifficulty.Easy);
        Assert.True(fight.StepUntilStarted(), "the level never started");
        // All three heroes asked for when the fight was created must be there, although none of
        // them has a skill.
        Assert.Equal(3, fight.Party!.GetMembers().Count);
        fight.Step(60 * 20);
        Assert.True(fight.Spawner.spawnedEnemies > 0, "no enemy was sent");
        // The fight must still be going after 1200 steps, neither won, lost nor broken off, with
        // no skills loaded.
        Assert.Equal("running", fight.Result);
        Assert.Empty(SkillService.scriptables);
    }

    [Fact]
    public void An_area_whose_only_profile_is_refused_sends_its_own_kinds_at_the_default_pace()
    {
        // Puts maxEnemies at 0, below the lowest allowed value of 1, in the profile that follows
        // Fort's name. The brackets are escaped in the pattern but not in the replacement, where
        // they have no special meaning.
        using var c = new DamagedContent("data/spawners.json", First("\"area\": \"Fort\", \"profiles\": \\[\\{\"maxEnemies\": 12", "\"area\": \"Fort\", \"profiles\": [{\"maxEnemies\": 0"));
        var report = c.Check();

        // This problem is filed under the area, not under the refused profile, and tells which
        // enemy kinds stand in for it.
        Assert.Contains(report.Problems, p => p.Entry == "area 'Fort'" && p.Message.Contains("its own kinds (enemy_fort_bandit, enemy_fort_crossbowman, enemy_fort_pikeman)"));
        var fight = new HeadlessFight(c.Context, 3, Area.Fort, LevelDifficulty.Easy);
        Assert.True(fight.StepUntilStarted(), "the level never started");
        // The refused 0 must not reach the spawner, or it could never send anyone.
        Assert.True(fight.Spawner.maxEnemies > 0);
    }

    /// <summary>
    /// The first case deletes the levels file. The second leaves a list that can be read but whose
    /// only entry names a layout that does not exist, so no usable level remains and the same
    /// fallback has to step in.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("[ {\"levelID\": \"x\", \"area\": \"Forest\", \"levelDifficulty\": \"Easy\", \"layout\": \"data/layouts/none.txt\"} ]")]
    public void Without_a_usable_levels_list_the_layouts_are_found_by_their_file_names(string? levels)
    {
        // A null list becomes a null damage function, which deletes the file; otherwise the
        // function ignores the old text and returns the new list whole.
        using var c = new DamagedContent(LevelContent.LevelsFile, levels == null ? null : _ => levels);
        var report = c.Check();

        Assert.Contains(report.Problems, p => p.File == LevelContent.LevelsFile && p.Message.Contains("the 24 layouts found by file name"));
        // In the fallback the file name supplies everything: "crypt_hard" becomes the level's id,
        // its area and its difficulty. Ids from the shipped list look different, such as
        // "forest_1".
        Assert.Contains(LevelContent.Containers(), l => l.levelID == "crypt_hard" && l.area == Area.Crypt && l.levelDifficulty == LevelDifficulty.Hard);
        var fight = new HeadlessFight(c.Context, 3, Area.Crypt, LevelDifficulty.Moderate);
        Assert.True(fight.StepUntilStarted(), "the level never started");
        // Starting a fight by area and difficulty must find the level made from the file name, not
        // just list it.
        Assert.Equal("crypt_moderate", fight.Flow.currentLevel!.levelID);
    }

    [Fact]
    public void Layout_rows_are_checked_but_a_layout_read_outside_the_check_still_pads_as_before()
    {
        using var game = new TestGame();
        // A report of its own, with "test" as the file name, keeps this check apart from the
        // shipped content and makes its messages easy to pick out below.
        var f = new ContentReport().File("test");
        using var folder = new TempFolder("layouts");
        File.WriteAllText(Path.Combine(folder.Path, "ok.txt"), "#####\n#S.E#\n#####\n");
        // The same room as the one before, but without the start 'S'.
        File.WriteAllText(Path.Combine(folder.Path, "nostart.txt"), "#####\n#..E#\n#####\n");
        Assert.NotNull(LevelLayout.LoadChecked("ok.txt", folder.Path, f, "ok"));
        // A missing start is only warned about and the layout is still returned, whereas a missing
        // file gives null.
        Assert.NotNull(LevelLayout.LoadChecked("nostart.txt", folder.Path, f, "nostart"));
        Assert.Null(LevelLayout.LoadChecked("missing.txt", folder.Path, f, "missing"));
        // Cuts the entry name out of each warning, so "test, nostart" yields "nostart". The single
        // result shows that the good layout raised no warning, and that the missing file is not
        // reported at this level either.
        Assert.Equal(new[] { "nostart" }, game.Log.Lines.Where(l => l.level == LogLevel.Warning).Select(l => Regex.Match(l.message, "test, (\\w+)").Groups[1].Value));
        // The middle row has 4 cells and the others 5. Parse accepts this and gives a width of 5,
        // while the content check refuses a layout with uneven rows.
        Assert.Equal(5, LevelLayout.Parse("#####\n#S.E\n#####\n")!.Width);
    }
}
