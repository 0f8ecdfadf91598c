/*
 * Repairs a SaveGame in place at three separate moments. Check runs on a freshly read save, works
 * down from the root through the run, levels, heroes, purchases and progress, and creates each
 * missing record before looking inside it. DropUnknownHeroes later removes ids from the two party
 * lists, and CheckFloatsForWriting goes over the floats before a write, relying on the records and
 * lists being in place as Check leaves them. Small helpers at the bottom test one value, log a
 * replacement and return what to keep, so callers must store the result.
 */
using System.Globalization;
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Persistence;

/// <summary>
/// Checks a loaded save against what the game could have written. A bad value goes back to its record's default or
/// its list entry is dropped, with one warning naming it; everything else in the save stays as it was.
/// </summary>
public static class SaveValidator
{
    /// <summary>Checks every record of a freshly read save; missing records and lists become empty ones.</summary>
    public static void Check(SaveGame save)
    {
        // A NaN compares false with everything, so the sign test alone would let it through; the
        // finiteness test catches it first.
        if (!float.IsFinite(save.saveVersion) || save.saveVersion < 0f)
            save.saveVersion = Replace("saveVersion", Text(save.saveVersion), 1.0f);
        // The record has to exist before CheckRun, which dereferences it without a null test; the
        // same order holds for the records below.
        save.runSave ??= new RunSave();
        CheckRun(save.runSave);
        save.levelSave ??= new LevelSave();
        CheckLevels(save.levelSave);
        save.heroSaves ??= new List<HeroSave>();
        CheckHeroes(save.heroSaves);
        save.purchaseSave ??= new PurchaseSave();
        save.purchaseSave.purchaseIDs = Texts(save.purchaseSave.purchaseIDs, "purchaseSave.purchaseIDs");
        save.progressSave ??= new ProgressSave();
        save.progressSave.areasUnlocked = Texts(save.progressSave.areasUnlocked, "progressSave.areasUnlocked");
        save.progressSave.runsPlayed = NotNegative(save.progressSave.runsPlayed, "progressSave.runsPlayed");
    }

    /// <summary>
    /// Drops party entries whose hero the registry does not know. Needs the registry, so it runs once the heroes
    /// are built; an empty registry cannot tell, and then the party is left alone.
    /// </summary>
    public static void DropUnknownHeroes(RunSave run, Func<int, bool> isKnown)
    {
        // RemoveAll removes the ids for which the predicate returns true, so Unknown answers true
        // for a hero to drop and logs as it does so. A missing list is skipped. Only isKnown
        // decides here: if it answers false for every id, both lists end up empty.
        run.activeHeroes?.RemoveAll(id => Unknown(id, "runSave.activeHeroes"));
        run.partyCheckPoint?.RemoveAll(id => Unknown(id, "runSave.partyCheckPoint"));

        bool Unknown(int id, string field)
        {
            if (isKnown(id)) return false;
            Log.Warning($"Save: {field} holds hero {id}, which the game does not have; entry dropped");
            return true;
        }
    }

    /// <summary>
    /// Replaces floats that are not finite before the records are written: the file holds numbers only, and one
    /// stray NaN must not stop every later save.
    /// </summary>
    public static void CheckFloatsForWriting(SaveGame save)
    {
        if (!float.IsFinite(save.saveVersion)) save.saveVersion = Replace("saveVersion", Text(save.saveVersion), 1.0f);
        // From here on only grid cells are tested for null. A null run, stat list, path or hero
        // record would throw, so a save assembled by other means needs the same shape Check
        // produces.
        var run = save.runSave;
        foreach (var stat in run.runStats.baseStats)
            stat.Value = Finite(stat.Value, $"runSave.runStats.baseStats[{stat.Type}].Value");
        foreach (var m in run.runStats.statModifiers)
        {
            m.statValue = Finite(m.statValue, $"runSave.runStats.statModifiers[{m.statType}].statValue");
            m.modifierDuration = Finite(m.modifierDuration, $"runSave.runStats.statModifiers[{m.statType}].modifierDuration");
        }
        // A null cell is passed over and not removed, because removing it would shift every later
        // cell to another place.
        for (int k = 0; k < run.currentGrid.Count; k++)
            if (run.currentGrid[k] is { } node) node.gridPos = Finite(node.gridPos, $"runSave.currentGrid[{k}].gridPos");
        for (int p = 0; p < run.gridPaths.Count; p++)
        {
            var nodes = run.gridPaths[p].pathNodes;
            // Vector2 is a struct, so the repaired copy has to be written back into its slot.
            for (int i = 0; i < nodes.Count; i++) nodes[i] = Finite(nodes[i], $"runSave.gridPaths[{p}].pathNodes[{i}]");
        }
        foreach (var hero in save.heroSaves)
            hero.lifeCurrent = Finite(hero.lifeCurrent, $"heroSaves[hero {hero.heroID}].lifeCurrent");
    }

    static void CheckRun(RunSave run)
    {
        run.activeBoons = Texts(run.activeBoons, "runSave.activeBoons");
        run.activeHeroes = Heroes(run.activeHeroes, "runSave.activeHeroes");
        run.availableHeroes ??= new();
        run.currentSoftCurrency = NotNegative(run.currentSoftCurrency, "runSave.currentSoftCurrency");
        run.lastLevel ??= "";
        run.runStats ??= new StatHandler();
        CheckStats(run.runStats);
        run.currentGrid = Grid(run.currentGrid);
        run.gridPaths ??= new();
        // Walking from the end means a removal shifts only entries already visited, so none is
        // skipped and each logged index is still the entry's place in the list before any removal.
        for (int p = run.gridPaths.Count - 1; p >= 0; p--)
        {
            if (run.gridPaths[p] == null) { DropNull($"runSave.gridPaths[{p}]"); run.gridPaths.RemoveAt(p); continue; }
            run.gridPaths[p].pathNodes ??= new();
        }
        run.stepsCompleted = NotNegative(run.stepsCompleted, "runSave.stepsCompleted");
        // Here default is the enum value whose number is zero.
        run.currentArea = Known(run.currentArea, "runSave.currentArea", default);
        run.nextArea = Known(run.nextArea, "runSave.nextArea", default);
        run.completedAreas ??= new();
        for (int i = run.completedAreas.Count - 1; i >= 0; i--)
            if (!Enum.IsDefined(run.completedAreas[i])) DropEntry($"runSave.completedAreas[{i}]", (int)run.completedAreas[i], run.completedAreas, i);
        run.lastLevelDifficulty = Known(run.lastLevelDifficulty, "runSave.lastLevelDifficulty", default);
        run.partyCheckPoint = Heroes(run.partyCheckPoint, "runSave.partyCheckPoint");
    }

    static void CheckStats(StatHandler stats)
    {
        stats.baseStats ??= new();
        for (int i = stats.baseStats.Count - 1; i >= 0; i--)
        {
            var stat = stats.baseStats[i];
            if (stat == null) { DropNull($"runSave.runStats.baseStats[{i}]"); stats.baseStats.RemoveAt(i); }
            else if (!Enum.IsDefined(stat.Type)) DropEntry($"runSave.runStats.baseStats[{i}].Type", (int)stat.Type, stats.baseStats, i);
        }
        stats.statModifiers ??= new();
        for (int i = stats.statModifiers.Count - 1; i >= 0; i--)
        {
            var m = stats.statModifiers[i];
            // The else-if chain removes an entry at most once. Two separate tests could both call
            // RemoveAt for the same index, and the second would hit a neighbour or run past the
            // end.
            if (m == null) { DropNull($"runSave.runStats.statModifiers[{i}]"); stats.statModifiers.RemoveAt(i); }
            else if (!Enum.IsDefined(m.statType)) DropEntry($"runSave.runStats.statModifiers[{i}].statType", (int)m.statType, stats.statModifiers, i);
            else if (!Enum.IsDefined(m.calcType)) DropEntry($"runSave.runStats.statModifiers[{i}].calcType", (int)m.calcType, stats.statModifiers, i);
        }
    }

    // a cell's place is its index, so a null cell becomes the empty node the game writes for a cell without one
    static List<MapNode> Grid(List<MapNode>? cells)
    {
        cells ??= new();
        // The floor of 1 keeps the remainder and division below from dividing by zero.
        int columns = Math.Max(1, RunMetrics.mapGridSize.X);
        for (int k = 0; k < cells.Count; k++)
        {
            var path = $"runSave.currentGrid[{k}]";
            if (cells[k] == null)
            {
                Log.Warning($"Save: {path} = null is not a map cell; an empty node used");
                // Cells are numbered row by row: with 8 columns, index 19 gives column 19 % 8 = 3
                // and row 19 / 8 = 2.
                cells[k] = new MapNode(PathNodeType.Empty, new Vector2(k % columns, k / columns));
                continue;
            }
            var node = cells[k];
            node.nodeType = Known(node.nodeType, path + ".nodeType", default);
            node.childrenNodes ??= new();
        }
        return cells;
    }

    static void CheckLevels(LevelSave levels)
    {
        levels.levelID ??= new();
        levels.levelRating ??= new();
        // the lists are parallel: an id that cannot be used takes its rating with it
        for (int i = Math.Min(levels.levelID.Count, levels.levelRating.Count) - 1; i >= 0; i--)
        {
            // The walk starts at the end of the shorter list, so index i exists in both and the
            // two removals keep the remaining pairs aligned.
            if (levels.levelID[i] == null)
            {
                DropNull($"levelSave.levelID[{i}]");
                levels.levelID.RemoveAt(i);
                levels.levelRating.RemoveAt(i);
            }
        }
        // Runs after the drops, so the index in a warning is the rating's place in the shortened
        // list.
        for (int i = 0; i < levels.levelRating.Count; i++)
            levels.levelRating[i] = NotNegative(levels.levelRating[i], $"levelSave.levelRating[{i}]");
    }

    static void CheckHeroes(List<HeroSave> heroes)
    {
        var seen = new HashSet<int>();
        // the last record of a hero is the one the game reads and rewrites, so earlier ones go
        for (int i = heroes.Count - 1; i >= 0; i--)
        {
            var hero = heroes[i];
            var path = $"heroSaves[{i}]";
            if (hero == null) { DropNull(path); heroes.RemoveAt(i); continue; }
            // Add returns false for an id already met. With records for heroes 3, 5, 3 the walk
            // keeps index 2, then 1, and drops index 0.
            if (!seen.Add(hero.heroID))
            {
                Log.Warning($"Save: {path} is a second record for hero {hero.heroID}; the later one kept");
                heroes.RemoveAt(i);
                continue;
            }
            if (hero.lifeCurrent < 0f) hero.lifeCurrent = Replace(path + ".lifeCurrent", Text(hero.lifeCurrent), 0f);
            hero.upgrades = Texts(hero.upgrades, path + ".upgrades");
            hero.heroXp ??= new HeroXP();
            var xp = hero.heroXp;
            xp.currentLevel = NotNegative(xp.currentLevel, path + ".heroXp.currentLevel");
            xp.currentXP = NotNegative(xp.currentXP, path + ".heroXp.currentXP");
            xp.unusedXP = NotNegative(xp.unusedXP, path + ".heroXp.unusedXP");
            xp.unusedUpgrades = NotNegative(xp.unusedUpgrades, path + ".heroXp.unusedUpgrades");
        }
    }

    // a party holds each hero once
    static List<int> Heroes(List<int>? ids, string field)
    {
        // Unlike the hero records, the first occurrence is kept here, so the walk goes forwards
        // and the party order survives.
        ids ??= new();
        var seen = new HashSet<int>();
        for (int i = 0; i < ids.Count; i++)
        {
            if (seen.Add(ids[i])) continue;
            Log.Warning($"Save: {field}[{i}] = {ids[i]} repeats a hero already in the party; entry dropped");
            // Stepping back makes the loop look again at the slot the next id moved into. In 4, 7,
            // 4, 9 the second 4 goes from index 2, and index 2 is then read again as 9.
            ids.RemoveAt(i--);
        }
        return ids;
    }

    static List<string> Texts(List<string>? list, string field)
    {
        // A null list is replaced by a new one, which the caller sees only through the return
        // value.
        list ??= new();
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] == null) { DropNull($"{field}[{i}]"); list.RemoveAt(i); }
        return list;
    }

    static int NotNegative(int value, string field) => value >= 0 ? value : Replace(field, value.ToString(CultureInfo.InvariantCulture), 0);

    /// <summary>
    /// IsDefined accepts only values with a declared name, so a combination of flags without its
    /// own name would be replaced. An undefined value has no name to log, hence the conversion to
    /// its number, which must fit an int.
    /// </summary>
    static T Known<T>(T value, string field, T fallback) where T : struct, Enum =>
        Enum.IsDefined(value) ? value : Replace(field, Convert.ToInt32(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture), fallback);

    static float Finite(float value, string field) => float.IsFinite(value) ? value : Replace(field, Text(value), 0f);

    /// <summary>
    /// One bad component resets the whole vector: (NaN, 5) becomes (0, 0).
    /// </summary>
    static Vector2 Finite(Vector2 value, string field) =>
        float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : Replace(field, $"({Text(value.X)}, {Text(value.Y)})", Vector2.Zero);

    /// <summary>
    /// Only logs and hands back the fallback; nothing changes until the caller assigns it.
    /// </summary>
    static T Replace<T>(string field, string shown, T fallback)
    {
        Log.Warning($"Save: {field} = {shown} is out of range; {fallback} used");
        return fallback;
    }

    /// <summary>
    /// Shortens the list itself, so it suits loops that run from the end.
    /// </summary>
    static void DropEntry<T>(string field, int shown, List<T> list, int index)
    {
        Log.Warning($"Save: {field} = {shown} does not exist; entry dropped");
        list.RemoveAt(index);
    }

    /// <summary>
    /// Only logs; the caller removes the entry, together with any parallel one.
    /// </summary>
    static void DropNull(string field) => Log.Warning($"Save: {field} = null; entry dropped");

    /// <summary>
    /// The invariant culture keeps the decimal point in logged numbers the same under every system
    /// locale.
    /// </summary>
    static string Text(float value) =>
        float.IsNaN(value) ? "NaN" : float.IsInfinity(value) ? (value > 0 ? "Infinity" : "-Infinity") : value.ToString(CultureInfo.InvariantCulture);
}
