/*
 * Loads a game's authored data in one pass and gathers what is wrong with it in that game's
 * ContentReport. CheckAll runs the loaders, which share the report or the loop, then looks for
 * blueprints by name, and last hands over to CrossCheck, which compares ids between files that may
 * each be sound alone. The roster, layouts and spawner profiles stay on the GameContext for later
 * use. CrossCheck reads those three as non-null, so it can only run once they are filled.
 */
using Chainmarch.Engine;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Skills;
using Chainmarch.Game.Sandbox;

namespace Chainmarch.Game.Core;

/// <summary>
/// Reads and checks every authored file once, when the game starts, so a damaged entry is named in the first
/// lines of the log rather than found in the middle of a fight; the loaders keep what passed.
/// </summary>
public static class GameContent
{
    // what the level scene builds on; without them there is no fight to play
    static readonly (string name, string file, string consequence)[] Required =
    {
        ("HeroPartyManager", "blueprints/party.json", "fights have no heroes"),
        ("hero_holder", "blueprints/party.json", "a hero left behind has nowhere to wait"),
        (EnemyTemplate.DefaultBody, "blueprints/enemies.json", "enemy kinds built on it are left out"),
        (EnemyGroups.GroupBlueprint, "blueprints/enemies.json", "no enemy group can be sent"),
        ("Coin", Drops.LootContent.BlueprintsFile, "kills drop no gold"),
        ("HeroLoot", Drops.LootContent.BlueprintsFile, "kills drop no stray heroes"),
    };

    /// <summary>Checks the content of this game's loop once; later calls return the same report.</summary>
    public static ContentReport CheckAll(GameLoop loop)
    {
        var game = GameContext.For(loop);
        var report = game.Content;
        if (game.ContentChecked) return report;
        // Set before the work, not after it, so a call made while the loaders run, or after one of
        // them threw, gets the report as it stands instead of starting a second pass.
        game.ContentChecked = true;
        // Static names read the current loop's game, so this loop is made current until the method
        // returns; otherwise a loader using them could reach another game or none.
        using var entered = loop.Enter();
        Log.Info($"Content: checking {loop.Platform.ContentRoot}");

        SkillContent.EnsureLoaded(loop);
        var root = loop.Platform.ContentRoot;
        // A roster already on the context is kept and its file is not read here, so the report
        // then gains nothing from that file.
        game.Roster ??= EnemyRoster.LoadFile(Path.Combine(root, "data", EnemyRoster.FileName), report);
        HeroContent.Blueprints(loop);
        EnemyContent.EnsureLoaded(loop);
        var templates = HeroContent.Templates(loop);
        Boons.BoonService.InitialiseBoons();
        Experience.ProgressionData.EnsureLoaded(loop);

        var blueprints = loop.Blueprints;
        foreach (var (name, file, consequence) in Required)
            if (!blueprints.Has(name)) report.File(file).Error($"blueprint '{name}'", "name", $"missing; {consequence}");
        if (Drops.LootContent.BoonLootBlueprints(loop).Count == 0)
            report.File(Drops.LootContent.BlueprintsFile).Warning($"blueprints '{Drops.LootContent.BoonLootPrefix}*'", "name", "none found; kills drop no boon orbs");

        // Profiles are checked against these ids, so the roster has to be loaded first. The match
        // is ordinal: "Wolf" and "wolf" would be two kinds.
        var kinds = game.Roster.Select(static t => t.enemyID).ToHashSet(StringComparer.Ordinal);
        game.CheckedLevels ??= LevelContent.LoadContainers(root, report);
        game.CheckedProfiles ??= LevelContent.LoadProfiles(root, report, kinds);
        // the test glade places its own enemies; its layout only has to be a rectangle
        LevelLayout.LoadChecked(Sandbox.MovementTestLayout.LayoutFile, root, report.File(Sandbox.MovementTestLayout.LayoutFile), "test glade", needsSpawn: false);
        CrossCheck(game, templates, report);

        // each problem is already its own error or warning line; the summary only gathers them, so it adds none
        Log.Info(report.Summary());
        return report;
    }

    static void CrossCheck(GameContext game, List<HeroTemplate> templates, ContentReport report)
    {
        if (HeroContent.Blueprints(game.Loop).Count == 0)
            report.File(HeroContent.HeroBlueprintsFile).Error("hero blueprints", "", "none loaded; fights have no heroes and no run can begin");
        if (game.Roster!.Count == 0)
            report.File("data/" + EnemyRoster.FileName).Error("enemy kinds", "", "none loaded; fights send no enemies and cannot be won (leave them from the pause menu)");
        // With no templates at all, each blueprint would be reported as an orphan, so the
        // comparison waits until there is something to compare with. With templates 1 and 2, a
        // blueprint for hero 3 is recorded as skipped.
        if (templates.Count > 0)
        {
            var ids = templates.Select(static t => t.heroID).ToHashSet();
            foreach (var (blueprint, heroID) in HeroContent.BlueprintHeroIds(game.Loop))
                if (!ids.Contains(heroID))
                    report.File(HeroContent.HeroBlueprintsFile).Skip($"blueprint '{blueprint}'", "Hero.heroID",
                        $"hero {heroID} has no template in {HeroContent.TemplatesFile} (or it was skipped); the hero is left out");
        }

        var skills = report.File("data/" + SkillContent.FileName);
        // Loadouts are keyed by text, so the numeric ids are turned into strings first: hero 7
        // matches the key "7" but not "07".
        var heroIds = templates.Select(static t => t.heroID.ToString()).ToHashSet();
        foreach (var id in game.Skills.loadouts.heroes.Keys)
            if (templates.Count > 0 && !heroIds.Contains(id))
                skills.Warning($"hero {id} loadout", "heroes", "no hero template has this id; nobody carries it");
        // with the whole file gone its one error says it all
        bool noSkills = report.Skipped.Contains($"data/{SkillContent.FileName}: whole file");
        // The reverse of the check above: templates without a loadout. The flag rests on the exact
        // wording of the report's skipped entry, so changing that text would bring back one
        // warning per hero when the file is lost.
        foreach (var t in templates)
            if (!noSkills && !game.Skills.loadouts.heroes.ContainsKey(t.heroID.ToString()))
                skills.Warning($"hero {t.heroID} loadout", "heroes", $"missing; {t.displayName} walks without skills");

        var rosterIds = game.Roster!.Select(static t => t.enemyID).ToHashSet(StringComparer.Ordinal);
        foreach (var id in game.Skills.loadouts.enemies.Keys)
            if (rosterIds.Count > 0 && !rosterIds.Contains(id)) skills.Warning($"enemy '{id}' loadout", "enemies", "no enemy kind of the roster has this id (or it was skipped); nobody carries it");

        var levels = report.File(LevelContent.LevelsFile);
        var profiles = game.CheckedProfiles!;
        var containers = game.CheckedLevels!;
        foreach (var area in PracticeList.Areas)
        {
            if (!containers.Exists(c => c.area == area))
                levels.Error($"area '{area}'", "area", containers.Count > 0
                    ? "has no playable layout; its fights borrow another area's"
                    : "has no playable layout, and no other area has one: no fight can be played");
            // An empty roster was already reported once above, and no default could be made from
            // it, so it is not repeated for each area.
            if (profiles.Exists(g => g.area == area) || game.Roster.Count == 0) continue;
            var spawners = report.File(LevelContent.SpawnersFile);
            if (LevelContent.DefaultProfile(area, game.Roster!) is { } fallback)
            {
                // This is the context's own CheckedProfiles list, so the default becomes part of
                // the game's data and also counts as a profile for the areas checked after it.
                profiles.Add(fallback);
                var kinds = string.Join(", ", fallback.profiles[0].enemyProbabilities.Select(static k => k.enemyType));
                spawners.Error($"area '{area}'", "area", $"has no usable spawner profile; its fights send its own kinds ({kinds}) at the default pace");
            }
            else spawners.Error($"area '{area}'", "area", profiles.Count > 0
                ? $"has no usable spawner profile and no enemy kind of its own; its fights borrow another area's profile"
                : "has no usable spawner profile and no enemy kind of its own, and no other area has one: its fights send no enemies and cannot be won");
        }
    }
}
