/*
 * Turns the two content files into lists in two stages: ReadList fetches the text and ParseList
 * converts and checks it, with a validity test supplied by each public method. ParseProfiles
 * enters at the second stage with text already in hand. Failures are logged and shorten the list,
 * down to an empty one, so callers get a list rather than null.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Game.Spawner;

namespace Chainmarch.Game.Levels;

/// <summary>Reads the authored layouts list and the areas' spawner profiles; bad entries are logged and left out.</summary>
public static class LevelContent
{
    public const string LevelsFile = "data/levels.json";
    public const string SpawnersFile = "data/spawners.json";

    // authored content reads like blueprints, with enumerations by name
    static readonly JsonSerializerOptions options = new(BlueprintLibrary.JsonOptions) { Converters = { new JsonStringEnumConverter() } };

    public static List<LevelContainer> LoadContainers(string? root = null) =>
        ReadList<LevelContainer>(Path.Combine(root ?? ContentPaths.Root, LevelsFile), "level layouts", c => c.levelID.Length > 0 && c.layout.Length > 0);

    public static List<SpawnerProfileGroup> LoadProfiles(string? root = null) =>
        ReadList<SpawnerProfileGroup>(Path.Combine(root ?? ContentPaths.Root, SpawnersFile), "spawner profiles", g => g.profiles.Count > 0);

    public static List<SpawnerProfileGroup> ParseProfiles(string json, string source = "spawner profiles") =>
        ParseList<SpawnerProfileGroup>(json, source, g => g.profiles.Count > 0);

    static List<T> ReadList<T>(string path, string what, Func<T, bool> valid)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A missing file lands here too, since its exception is an IOException; the caller
            // then gets an empty list.
            Log.Error($"The {what} in {path} could not be read ({ex.Message}); none loaded");
            return new List<T>();
        }
        return ParseList(json, path, valid);
    }

    static List<T> ParseList<T>(string json, string source, Func<T, bool> valid)
    {
        var result = new List<T>();
        List<JsonElement>? items;
        // Entries stay raw JSON at this stage, so only broken syntax or a top level that is not a
        // list loses everything.
        try { items = JsonSerializer.Deserialize<List<JsonElement>>(json, options); }
        catch (JsonException ex)
        {
            Log.Error($"{source} is not a JSON list ({ex.Message}); none loaded");
            return result;
        }
        int index = 0;
        // one entry at a time, so a single bad one does not take the others with it
        foreach (var item in items ?? new List<JsonElement>())
        {
            // Counts from 1 and includes rejected entries, so the log gives the position in the
            // file: with the second of three bad, it names entry 2 and the result holds the first
            // and third.
            index++;
            T? entry;
            try { entry = item.Deserialize<T>(options); }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException)
            {
                Log.Error($"{source}: entry {index} is unreadable ({ex.Message}); left out");
                continue;
            }
            // A JSON null deserializes without an exception, so it is caught here, before the
            // validity test could touch it.
            if (entry == null || !valid(entry))
            {
                Log.Error($"{source}: entry {index} is incomplete; left out");
                continue;
            }
            result.Add(entry);
        }
        return result;
    }
}
