/*
 * Loads boon definitions from JSON files into a registry and answers two questions from it: which
 * boons to offer, and which boon an ID names. InitialiseBoons empties the registry, reads the
 * files in name order and passes each result through AddBoon, which filters out unusable ones.
 * GetChoices then compares the registry with RunMetrics.activeUpgrades, so it depends on the
 * current run as well as on the loaded content. Loading has to come first: on an empty registry
 * GetChoices returns an empty list and GetBoon returns null.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.Boons;

/// <summary>The run boons the game knows, read from the content's boons folder when the game has loaded.</summary>
public static class BoonService
{
    public const string Folder = "boons";
    public const int maxChoices = 3;
    /// <summary>Choices that can be taken; the rest are shown but cannot be pressed.</summary>
    public const int freeChoices = 2;
    public const string NotFound = "Service: Could not find requested boon";

    // authored boons name their stats in words
    static readonly JsonSerializerOptions ReadOptions = new(BlueprintLibrary.JsonOptions) { Converters = { new JsonStringEnumConverter() } };

    /// <summary>
    /// Held by the GameContext rather than in a static field, so the registry changes with the
    /// current context and must be filled for each one.
    /// </summary>
    internal sealed class State
    {
        public readonly List<Boon> boonList = new();
    }

    static State S => GameContext.Current.Boons;

    public static IReadOnlyList<Boon> boonList => S.boonList;

    public static void InitialiseBoons() => InitialiseBoons(Path.Combine(ContentPaths.Root, Folder));

    /// <summary>
    /// Clearing comes before the folder check, so a missing folder leaves an empty registry instead
    /// of the previous content.
    /// </summary>
    public static void InitialiseBoons(string folder)
    {
        Log.Info("loading boons from file");
        Clear();
        if (!Directory.Exists(folder))
        {
            Log.Error($"Boons: no boons folder at {folder}; no run boon can be offered");
            return;
        }
        var files = Directory.GetFiles(folder, "*.json");
        // Directory.GetFiles promises no order. Sorting fixes the registry order, which decides
        // how a short offer is listed and which boon GetBoon finds first when two share an ID.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
            foreach (var boon in Read(file))
                AddBoon(boon);
        Log.Info($"Boons: {S.boonList.Count} run boons registered");
    }

    /// <summary>The Boon components of a file of blueprints; blueprints without one yield null and are not registered.</summary>
    static List<Boon?> Read(string file)
    {
        // Declared outside the try so that boons read before a failure are still returned: if the
        // third blueprint does not deserialise, the first two are kept. Text that is not valid
        // JSON fails in Parse and yields none.
        var found = new List<Boon?>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"Boons: {file} is not a list of blueprints; skipped");
                return found;
            }
            foreach (var blueprint in doc.RootElement.EnumerateArray())
            {
                Boon? boon = null;
                if (blueprint.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
                    foreach (var c in components.EnumerateArray())
                        if (c.TryGetProperty("type", out var t) && t.GetString() == nameof(Boon))
                            boon = c.Deserialize<Boon>(ReadOptions);
                if (boon != null) boon.statModifiers.RemoveAll(static m => m == null);
                found.Add(boon);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"Boons: {file} could not be read ({ex.Message}); its boons are missing");
        }
        return found;
    }

    public static bool AddBoon(Boon? boon)
    {
        if (boon == null) return false;
        if (string.IsNullOrEmpty(boon.boonID))
        {
            Log.Warning("Boons: a boon without a boonID is not registered");
            return false;
        }
        S.boonList.Add(boon);
        return true;
    }

    public static void Clear() => S.boonList.Clear();

    public static int GetFreeChoiceAmount() => freeChoices;

    /// <summary>Up to three boons the run does not have yet: all in registry order when that few are left, else drawn.</summary>
    public static List<Boon> GetChoices(Random? random = null)
    {
        var taken = RunMetrics.activeUpgrades;
        var candidates = S.boonList.Where(b => !taken.Contains(b.boonID)).ToList();
        // ToList made a new list, so neither the caller nor the removals below touch the registry.
        if (candidates.Count <= maxChoices) return candidates;
        random ??= GameContext.Current.Loop.Random;
        var picked = new List<Boon>(maxChoices);
        for (int i = 0; i < maxChoices; i++)
        {
            // Removing each pick keeps a boon from being drawn twice: five candidates are drawn
            // from 5, then 4, then 3. The order matters too, as the choice screen enables only the
            // first freeChoices entries.
            int k = random.Next(candidates.Count);
            picked.Add(candidates[k]);
            candidates.RemoveAt(k);
        }
        return picked;
    }

    /// <summary>
    /// Returns the registry's own instance, or null with a warning. Callers take a Copy before
    /// handing its modifiers to a run or a hero, because modifiers count down and would otherwise
    /// wear out the registered boon.
    /// </summary>
    public static Boon? GetBoon(string boonID)
    {
        foreach (var b in S.boonList)
            if (b.boonID == boonID) return b;
        Log.Warning($"{NotFound}: '{boonID}'");
        return null;
    }
}
