using System.Text;
using System.Text.Json;

namespace Chainmarch.Sim;

/// <summary>The figures of one headless run; what the runner prints as its last line.</summary>
public sealed record SimResult
{
    public required string Level { get; init; }
    public required int Seed { get; init; }
    public required bool Bot { get; init; }
    public required double SimSeconds { get; init; }
    public required double WallSeconds { get; init; }
    public required double SetupSeconds { get; init; }
    public required int Frames { get; init; }
    public required double FrameMsMedian { get; init; }
    public required double FrameMsP99 { get; init; }
    public required double FrameMsMax { get; init; }
    public required double AllocBytesPerFrame { get; init; }
    public required int EnemiesAlive { get; init; }
    public required int EnemiesKilled { get; init; }
    public required int HeroesAlive { get; init; }
    /// <summary>Coins, heroes and boons the lead took.</summary>
    public int LootCollected { get; init; }
    public required int BotTurns { get; init; }
    public required int BotTurnsFollowed { get; init; }
    public required int Warnings { get; init; }
    public required int Errors { get; init; }
    public string? FirstError { get; init; }
    /// <summary>"won", "lost" or "running"; for a whole run "runComplete", "lost", "stuck" or "timeout".</summary>
    public required string Result { get; init; }
    /// <summary>Game seconds from the level's start until it was settled (the run's seconds where nothing settles).</summary>
    public required double LevelSeconds { get; init; }
    /// <summary>The bank's balance at the end, as saved.</summary>
    public required int Gold { get; init; }
    public required int SkillCasts { get; init; }
    public required double DamageDealt { get; init; }
    /// <summary>Projectiles still in flight when the run stopped.</summary>
    public int ProjectilesAlive { get; init; }
    /// <summary>A whole run: areas whose map was finished, nodes completed, fights played and those won at the cap.</summary>
    public int AreasFinished { get; init; }
    public int NodesCompleted { get; init; }
    public int FightsPlayed { get; init; }
    public int FightsCapped { get; init; }
    /// <summary>A whole run: its heroes' levels at its end, and the upgrades chosen on the way.</summary>
    public IReadOnlyList<int> HeroLevels { get; init; } = Array.Empty<int>();
    public IReadOnlyList<string> UpgradesChosen { get; init; } = Array.Empty<string>();
    /// <summary>A whole run: the party's size after each hero node, and the heroes unlocked at the end.</summary>
    public IReadOnlyList<int> PartySizes { get; init; } = Array.Empty<int>();
    public int HeroesUnlocked { get; init; }
    /// <summary>Hero nodes after which the party had not grown by exactly one, and times the party held a hero twice.</summary>
    public int HeroNodeMisgrowths { get; init; }
    public int PartyRepeats { get; init; }
    public int HeroNodesWithNobody { get; init; }
    /// <summary>Steps after which the run's save did not hold together (one map's grid and paths, nodes of it).</summary>
    public int SaveProblems { get; init; }
    /// <summary>Times a lead ran into a wall or river, and the most one lead took within any five seconds.</summary>
    public int WallBumps { get; init; }
    public int WallBumpsIn5sMax { get; init; }
    /// <summary>Error and warning lines logged while the content was read at start-up, before the first frame.</summary>
    public int ContentErrors { get; init; }
    public int ContentWarnings { get; init; }
    /// <summary>The data folder kept after the run (--data or CHAINMARCH_DATA_DIR); null when it was a private one.</summary>
    public string? DataDir { get; init; }
    /// <summary>Listeners the bus holds at the end under each key; the JSON gives the most any key holds, and each key with --verbose.</summary>
    public IReadOnlyDictionary<string, int> BusListeners { get; init; } = new Dictionary<string, int>();
    public bool Verbose { get; init; }

    /// <summary>One line of JSON, keys in camelCase, numbers with the decimals that mean something.</summary>
    public string ToJsonLine()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("level", Level);
            w.WriteNumber("seed", Seed);
            w.WriteBoolean("bot", Bot);
            w.WriteString("result", Result);
            w.WriteNumber("simSeconds", Math.Round(SimSeconds, 3));
            w.WriteNumber("wallSeconds", Math.Round(WallSeconds, 3));
            w.WriteNumber("setupSeconds", Math.Round(SetupSeconds, 3));
            w.WriteNumber("frames", Frames);
            w.WriteNumber("frameMsMedian", Math.Round(FrameMsMedian, 4));
            w.WriteNumber("frameMsP99", Math.Round(FrameMsP99, 4));
            w.WriteNumber("frameMsMax", Math.Round(FrameMsMax, 4));
            w.WriteNumber("allocBytesPerFrame", Math.Round(AllocBytesPerFrame, 1));
            w.WriteNumber("levelSeconds", Math.Round(LevelSeconds, 3));
            w.WriteNumber("gold", Gold);
            w.WriteNumber("skillCasts", SkillCasts);
            w.WriteNumber("damageDealt", Math.Round(DamageDealt, 1));
            w.WriteNumber("projectilesAlive", ProjectilesAlive);
            w.WriteNumber("enemiesAlive", EnemiesAlive);
            w.WriteNumber("enemiesKilled", EnemiesKilled);
            w.WriteNumber("heroesAlive", HeroesAlive);
            w.WriteNumber("lootCollected", LootCollected);
            w.WriteNumber("areasFinished", AreasFinished);
            w.WriteNumber("nodesCompleted", NodesCompleted);
            w.WriteNumber("fightsPlayed", FightsPlayed);
            w.WriteNumber("fightsCapped", FightsCapped);
            w.WriteStartArray("heroLevels");
            foreach (var l in HeroLevels) w.WriteNumberValue(l);
            w.WriteEndArray();
            w.WriteStartArray("upgradesChosen");
            foreach (var u in UpgradesChosen) w.WriteStringValue(u);
            w.WriteEndArray();
            w.WriteNumber("saveProblems", SaveProblems);
            w.WriteStartArray("partySizes");
            foreach (var n in PartySizes) w.WriteNumberValue(n);
            w.WriteEndArray();
            w.WriteNumber("heroesUnlocked", HeroesUnlocked);
            w.WriteNumber("heroNodeMisgrowths", HeroNodeMisgrowths);
            w.WriteNumber("partyRepeats", PartyRepeats);
            w.WriteNumber("heroNodesWithNobody", HeroNodesWithNobody);
            w.WriteNumber("wallBumps", WallBumps);
            w.WriteNumber("wallBumpsIn5sMax", WallBumpsIn5sMax);
            w.WriteNumber("contentErrors", ContentErrors);
            w.WriteNumber("contentWarnings", ContentWarnings);
            if (DataDir != null) w.WriteString("dataDir", DataDir);
            else w.WriteNull("dataDir");
            w.WriteNumber("busListeners", BusListeners.Count > 0 ? BusListeners.Values.Max() : 0);
            if (Verbose)
            {
                w.WriteStartObject("busListenersByKey");
                foreach (var (key, count) in BusListeners.OrderBy(kv => kv.Key, StringComparer.Ordinal)) w.WriteNumber(key, count);
                w.WriteEndObject();
            }
            w.WriteNumber("botTurns", BotTurns);
            w.WriteNumber("botTurnsFollowed", BotTurnsFollowed);
            w.WriteNumber("warnings", Warnings);
            w.WriteNumber("errors", Errors);
            if (FirstError != null) w.WriteString("firstError", FirstError);
            else w.WriteNull("firstError");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
