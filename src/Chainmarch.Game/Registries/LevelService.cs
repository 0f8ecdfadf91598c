using System.Numerics;
using System.Text.RegularExpressions;
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;

namespace Chainmarch.Game.Registries;

/// <summary>The level registry with unlocks and best ratings, and the list of unlocked areas.</summary>
public sealed partial class LevelService : Component
{
    static OrderedDictionary<string, LevelData> levelDict => S.levelDict;
    static List<string> areasUnlocked { get => S.areasUnlocked; set => S.areasUnlocked = value; }
    static string currentLevelID { get => S.currentLevelID; set => S.currentLevelID = value; }
    static LevelService? live { get => ServiceInstance.Cached<LevelService>(); set => ServiceInstance.Remember(value); }

    static State S => GameContext.Current.Levels;

    /// <summary>The level registry of one game.</summary>
    internal sealed class State
    {
        public readonly OrderedDictionary<string, LevelData> levelDict = new(StringComparer.Ordinal);
        public List<string> areasUnlocked = new();
        public string currentLevelID = "";
    }

    // authored on the component: jump straight to a level while testing content
    public bool isDebug;
    public string debugLevel = "";


    public static LevelService? instance => ServiceInstance.Find<LevelService>();

    protected override void Start()
    {
        if (isDebug) SetCurrentLevel(debugLevel);
    }

    /// <summary>The unlocked area keys; while the registry is loaded this is the progress record's own list.</summary>
    public static List<string> GetAreasUnlocked() => areasUnlocked;

    /// <summary>The registered levels in registration order.</summary>
    public static List<LevelData> GetAllLevels() => new(levelDict.Values);

    public static void LoadLevels()
    {
        foreach (var level in LevelTable.Build()) AddLevel(level);

        foreach (var level in levelDict.Values) level.isUnlocked = false;
        if (levelDict.TryGetValue("shop1", out var shop)) shop.isUnlocked = true;
        if (levelDict.TryGetValue(LevelIds.Fight(Area.Forest, LevelDifficulty.Easy), out var first)) first.isUnlocked = true;
        Log.Info("Levels loaded");

        areasUnlocked = ProgressManager.GetProgressSave().areasUnlocked;
        foreach (var key in areasUnlocked)
        {
            Log.Info("unlocking area levels for " + key);
            foreach (var level in levelDict.Values)
            {
                if (!areasUnlocked.Contains(level.areaID)) continue;
                Log.Info("unlocking level " + level.levelID);
                level.isUnlocked = true;
                level.maxRating = 1;
            }
        }

        var saved = ProgressManager.GetLevelSave();
        int pairs = Math.Min(saved.levelID.Count, saved.levelRating.Count);
        if (saved.levelID.Count != saved.levelRating.Count)
            Log.Warning($"Level save holds {saved.levelID.Count} ids and {saved.levelRating.Count} ratings; only the first {pairs} pairs are used");
        int dropped = 0;
        for (int i = 0; i < pairs; i++)
        {
            if (saved.levelID[i] is { } id && levelDict.TryGetValue(id, out var level)) level.maxRating = saved.levelRating[i];
            else dropped++;
        }
        // an older save lists levels this game no longer has (forest_7 and the like); the areas they unlocked are
        // kept in their own list, so only their ratings go
        if (dropped > 0) Log.Info($"Level save: {dropped} saved levels are not in the registry; their ratings are dropped");

        UpdateDepencendies();
    }

    public static void AddLevel(LevelData? level)
    {
        if (level == null || level.levelID == null) return;
        levelDict[level.levelID] = level;
    }

    public static LevelData? GetLevel(string? id)
    {
        Log.Info($"{levelDict.Count} looking for {id}");
        return id != null && levelDict.TryGetValue(id, out var level) ? level : null;
    }

    public static void SetCurrentLevel(string? id)
    {
        currentLevelID = id ?? "";
        SaveState();
    }

    public static string GetCurrentLevel() => currentLevelID;

    /// <summary>Records a win; the new rating replaces the old one, higher or not.</summary>
    public static void LevelBeaten(string? id, int rating)
    {
        if (id == null) return;
        // a fight played without the registry (a headless one) has nothing to rate; a registry that does not
        // know the id means the layouts and the registry have drifted apart
        if (levelDict.Count == 0)
            Log.Info($"Level '{id}' won with no level registry loaded; no rating is recorded");
        else if (!levelDict.TryGetValue(id, out var level))
            Log.Warning($"Level '{id}' was won but is not in the level registry; no rating is recorded");
        else
        {
            level.maxRating = rating;
            foreach (var (levelID, areaKey) in LevelTable.AreaUnlocks)
                if (levelID == level.levelID && !areasUnlocked.Contains(areaKey))
                    areasUnlocked.Add(areaKey);
        }
        UpdateDepencendies();
    }

    public static bool IsLevelBeaten(string? id) =>
        id != null && levelDict.TryGetValue(id, out var level) && level.maxRating > 0;

    /// <summary>Unlocks every locked level whose dependencies are all beaten.</summary>
    public static void UpdateDepencendies()
    {
        foreach (var level in levelDict.Values)
        {
            if (level.isUnlocked) continue;
            if (level.dependencies.All(IsLevelBeaten)) level.isUnlocked = true;
        }
        SaveState();
    }

    public static void UnlockAllLevels()
    {
        foreach (var level in levelDict.Values) level.isUnlocked = true;
        SaveState();
    }

    /// <summary>The level after a registered one by its number, or "" when there is none.</summary>
    public static string GetNextLevel(string? id)
    {
        if (id == null || !levelDict.ContainsKey(id)) return "";
        var next = IncrementStringDigit(id);
        return levelDict.ContainsKey(next) ? next : "";
    }

    [GeneratedRegex("[0-9]+\\z")]
    private static partial Regex TrailingDigits();

    /// <summary>The text with its trailing number raised by one ("a_09" gives "a_10"); unchanged without one.</summary>
    public static string IncrementStringDigit(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var m = TrailingDigits().Match(text);
        if (!m.Success) return text;
        // any length of digits: a long number must not overflow into garbage
        var next = BigInteger.Parse(m.Value, System.Globalization.CultureInfo.InvariantCulture) + 1;
        return text[..m.Index] + next.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Clears level ratings at run end; levels of unlocked areas come back beaten, the areas stay.</summary>
    public static async Task WipeProgress()
    {
        // cleared in memory before the file write is awaited: whatever saves the levels meanwhile (loading the
        // world does) must write the cleared ratings, not the old ones back into the emptied record
        var write = ProgressManager.ResetLevelProgress();
        LoadLevels();
        await write;
        SaveState();
    }

    public static void SaveState()
    {
        // an empty registry means the levels were never loaded; writing it would erase every saved rating
        if (levelDict.Count == 0) return;
        var save = ProgressManager.GetLevelSave();
        save.levelID.Clear();
        save.levelRating.Clear();
        foreach (var level in levelDict.Values)
        {
            save.levelID.Add(level.levelID);
            save.levelRating.Add(level.maxRating);
        }
        ProgressManager.GetProgressSave().areasUnlocked = new List<string>(areasUnlocked);
        ProgressManager.UpdateLevelSave();
        ProgressManager.UpdateProgressSave();
    }

    protected override void OnDestroy()
    {
        if (live == this) live = null;
    }

}
