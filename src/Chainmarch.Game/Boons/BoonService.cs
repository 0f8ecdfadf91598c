/*
 * Loads run boons from JSON files into a list held by the current GameContext, and serves that
 * list to the choice screen and to heroes joining the party. InitialiseBoons empties the list,
 * then passes each file through Read and ReadOne, and each resulting boon through Check before
 * AddBoon. A fault goes to the content report and costs only the blueprint or file it is in.
 * Loading has to run before GetChoices or GetBoon, which otherwise find an empty list.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Game.Core;
using Chainmarch.Game.Stats;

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

    internal sealed class State
    {
        public readonly List<Boon> boonList = new();
    }

    /// <summary>
    /// Looked up on each access, so the registry follows whichever context is current; holding on
    /// to the result would tie a caller to one context.
    /// </summary>
    static State S => GameContext.Current.Boons;

    public static IReadOnlyList<Boon> boonList => S.boonList;

    public static void InitialiseBoons() => InitialiseBoons(Path.Combine(ContentPaths.Root, Folder));

    /// <summary>
    /// Replaces the registry rather than adding to it. The list is emptied before the folder is
    /// looked for, so a missing folder leaves no boons at all.
    /// </summary>
    public static void InitialiseBoons(string folder)
    {
        Log.Info("loading boons from file");
        Clear();
        var report = GameContext.Current.Content;
        if (!Directory.Exists(folder))
        {
            report.File(Folder).FileError($"no boons folder at {folder}; no run boon can be offered");
            return;
        }
        var files = Directory.GetFiles(folder, "*.json");
        // Directory.GetFiles promises no order. Sorting fixes which of two boons with the same id
        // is kept, and the registry order that GetChoices shows and draws from.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var f = report.File($"{Folder}/{Path.GetFileName(file)}");
            foreach (var (entry, boon) in Read(file, f))
                if (boon != null && Check(boon, entry, f))
                {
                    // Ids are compared case-sensitively and the first one read wins: if a.json and
                    // b.json both define the same id, the boon from a.json stays.
                    if (S.boonList.Exists(b => b.boonID == boon.boonID)) f.Skip(entry, "boonID", $"'{boon.boonID}' is already taken by another boon");
                    else AddBoon(boon);
                }
        }
        Log.Info($"Boons: {S.boonList.Count} run boons registered");
    }

    /// <summary>The Boon of each blueprint in a file, with the entry's name; a damaged blueprint yields null, already reported.</summary>
    static List<(string entry, Boon? boon)> Read(string file, ContentFile f)
    {
        var found = new List<(string, Boon?)>();
        JsonElement root;
        try { root = JsonSerializer.Deserialize<JsonElement>(File.ReadAllText(file), ReadOptions); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            f.FileError($"could not be read ({ContentFile.Reason(ex)}); its boons are missing");
            return found;
        }
        if (root.ValueKind != JsonValueKind.Array)
        {
            f.FileError("is not a list of blueprints; its boons are missing");
            return found;
        }
        int index = 0;
        foreach (var blueprint in root.EnumerateArray())
        {
            index++;
            var entry = ContentFile.EntryName(blueprint, "name", index, "blueprint");
            found.Add((entry, ReadOne(blueprint, entry, f)));
        }
        return found;
    }

    /// <summary>
    /// Accepts an object whose components array holds exactly one Boon. Any other component rejects
    /// the whole blueprint, even after a good Boon: for a Boon followed by another type, the first
    /// is read, then components[1].type is reported and null returned.
    /// </summary>
    static Boon? ReadOne(JsonElement blueprint, string entry, ContentFile f)
    {
        if (blueprint.ValueKind != JsonValueKind.Object || !blueprint.TryGetProperty("components", out var components) || components.ValueKind != JsonValueKind.Array)
        {
            f.Skip(entry, "components", "missing; a boon blueprint holds one Boon component");
            return null;
        }
        Boon? boon = null;
        int i = 0;
        foreach (var c in components.EnumerateArray())
        {
            var at = $"components[{i++}]";
            var type = c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            if (type != nameof(Boon))
            {
                // a run boon is nothing but its Boon; anything else here is a slip that would drop the boon unseen
                f.Skip(entry, at + ".type", $"'{type}' is not a Boon component");
                return null;
            }
            if (!f.Require(boon == null, entry, at, "a second Boon component")) return null;
            try { boon = c.Deserialize<Boon>(ReadOptions); }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException)
            {
                f.Unreadable(entry, ex);
                return null;
            }
        }
        // Only an empty array gets here without a boon, since a component of another type has
        // already returned above.
        if (boon == null) f.Skip(entry, "components", "holds no Boon component");
        return boon;
    }

    /// <summary>An id, the texts the choice screen shows, and modifiers that are real stat changes.</summary>
    static bool Check(Boon boon, string entry, ContentFile f)
    {
        // Checking stops at the first fault, so a boon with several shows them one load at a time.
        if (!f.Require(!string.IsNullOrWhiteSpace(boon.boonID), entry, "boonID", "missing")) return false;
        if (!f.Require(!string.IsNullOrWhiteSpace(boon.displayName), entry, "displayName", "missing; the choice screen would show nothing")) return false;
        if (!f.Require(!string.IsNullOrWhiteSpace(boon.description), entry, "description", "missing; the choice screen would show nothing")) return false;
        // JSON can set the list to null explicitly; Boon.Copy and ActivateBoon use it without a
        // null check.
        boon.statModifiers ??= new List<StatModifier>();
        for (int i = 0; i < boon.statModifiers.Count; i++)
        {
            var m = boon.statModifiers[i];
            if (!f.Require(m != null, entry, $"statModifiers[{i}]", "is empty")) return false;
            if (!Skills.SkillContent.CheckModifier(m!, entry, $"statModifiers[{i}].", f)) return false;
        }
        if (boon.statModifiers.Count == 0) f.Warning(entry, "statModifiers", "empty; the boon changes nothing");
        return true;
    }

    /// <summary>
    /// Does not look for a taken id; the caller must, because GetBoon returns the first match and a
    /// later duplicate could never be fetched by its id.
    /// </summary>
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

    /// <summary>
    /// The choice screen compares this with the button index, so with 2 the buttons at 0 and 1 can
    /// be pressed and the one at 2 is locked.
    /// </summary>
    public static int GetFreeChoiceAmount() => freeChoices;

    /// <summary>Up to three boons the run does not have yet: all in registry order when that few are left, else drawn.</summary>
    public static List<Boon> GetChoices(Random? random = null)
    {
        var taken = RunMetrics.activeUpgrades;
        // ToList makes a separate list, so the removals below do not touch the registry.
        var candidates = S.boonList.Where(b => !taken.Contains(b.boonID)).ToList();
        if (candidates.Count <= maxChoices) return candidates;
        random ??= GameContext.Current.Loop.Random;
        var picked = new List<Boon>(maxChoices);
        // Draws without repeats by removing each pick. From A, B, C, D, E the draws 1, 1, 0 give
        // B, then C, then A. The order matters, as only the first picks can be taken.
        for (int i = 0; i < maxChoices; i++)
        {
            int k = random.Next(candidates.Count);
            picked.Add(candidates[k]);
            candidates.RemoveAt(k);
        }
        return picked;
    }

    /// <summary>
    /// An unknown id gives a warning and null, which callers have to handle: BoonManager skips that
    /// boon and the choice screen ignores the press.
    /// </summary>
    public static Boon? GetBoon(string boonID)
    {
        foreach (var b in S.boonList)
            if (b.boonID == boonID) return b;
        Log.Warning($"{NotFound}: '{boonID}'");
        return null;
    }
}
