using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Chainmarch.Engine;
using Chainmarch.Engine.Input;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Sim;

namespace Chainmarch.SaveSweep;

/// <summary>How one damaged save fared.</summary>
public sealed record TrialResult
{
    public required DamagedSave Save { get; init; }
    /// <summary>
    /// "playsOn", "ended" (complete or lost), "stuck", "noProgress", "neverEnded" (played to its end, it was still
    /// going), "runawayTime", "runawayMemory" or "crashed".
    /// </summary>
    public required string Outcome { get; init; }
    /// <summary>The game logged a warning or an error while it read the save and took up the run.</summary>
    public bool Warned { get; init; }
    public string? FirstWarning { get; init; }
    /// <summary>A run the file held was replaced by a new one.</summary>
    public bool RunReset { get; init; }
    /// <summary>Gold, purchases or unlocked heroes the game had after loading that the file did not hold.</summary>
    public List<string> Gained { get; init; } = new();
    /// <summary>Gold or purchases the file held that the game dropped without a word.</summary>
    public List<string> SilentlyLost { get; init; } = new();
    public bool Unreadable { get; init; }
    public bool KeptAside { get; init; }
    public int NodesCompleted { get; init; }
    public double WallSeconds { get; init; }
    public long AllocatedBytes { get; init; }
    public string? Detail { get; init; }

    public bool SilentReset => RunReset && !Warned;
}

/// <summary>
/// Puts one save file in a fresh data folder, starts the game over it as the player would (the world booted, the
/// run director pressing what the screens offer, fights capped short), and plays on for a bounded while.
/// </summary>
public static class SaveTrial
{
    public sealed record Limits
    {
        /// <summary>Completed nodes after which the run is taken to play on; 0 plays the run to its end.</summary>
        public int Nodes { get; init; } = 4;
        public double GameSeconds { get; init; } = 200;
        public double FightSeconds { get; init; } = 3;
        public double WallSeconds { get; init; } = 30;
        /// <summary>Bytes one trial may allocate before it is called a runaway.</summary>
        public long AllocatedBytes { get; init; } = 3L << 30;
    }

    const float Frame = 1f / 60f;
    const int Seed = 7;

    /// <summary>The heroes a fresh game unlocks by itself; a save may add to them.</summary>
    public static HashSet<int> DefaultUnlocked { get; private set; } = new();

    public static void LearnDefaults()
    {
        var r = Run(new DamagedSave("none", "no file", "", Array.Empty<byte>()), new Limits { Nodes = 0, GameSeconds = 3 }, noFile: true, learn: true);
        if (r.Outcome == "crashed") throw new InvalidOperationException("a fresh game does not start: " + r.Detail);
    }

    public static TrialResult Run(DamagedSave save, Limits limits, bool sourceHadRun = false, TextWriter? echo = null) =>
        Run(save, limits, noFile: false, learn: false, sourceHadRun, echo);

    static TrialResult Run(DamagedSave save, Limits limits, bool noFile, bool learn, bool sourceHadRun = false, TextWriter? echo = null)
    {
        var outer = SynchronizationContext.Current;
        var dir = Path.Combine(Path.GetTempPath(), "chainmarch-sweep-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var savePath = Path.Combine(dir, ProgressManager.SaveFileName);
        if (!noFile) File.WriteAllBytes(savePath, save.Bytes);

        var lines = new List<(LogLevel level, string message, double at)>();
        GameContext? game = null;
        double gameTime = 0;
        using var listening = Log.Listen((level, message) =>
        {
            lock (lines) lines.Add((level, message, gameTime));
            echo?.WriteLine($"{gameTime,7:F2} {level} {(message.Length > 300 ? message[..300] + "..." : message)}");
        });
        var wall = Stopwatch.StartNew();
        long allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        string outcome = "playsOn";
        string? detail = null;
        int nodes = 0;
        (int gold, List<string> purchases, List<int> unlocked)? loaded = null;
        double loadedAt = double.PositiveInfinity;
        try
        {
            game = new GameContext(dir);
            game.MakeCurrent();
            var loop = game.Loop;
            RunDirector.Boot(loop, Seed);
            var probe = loop.CreateEntity("SweepProbe");
            loop.Scenes.DontDestroyOnLoad(probe);
            var owner = probe.AddComponent<Probe>();
            // the services and the run controller have read the save; the run has not been resumed or restarted yet
            EventManager.Subscribe(EventManager.GAME_LOADED, _ =>
            {
                loaded = (BankService.GetSoftFunds(), PurchaseService.GetOwnedPurchases(), HeroService.GetUnlockedHeroes());
                loadedAt = gameTime;
            }, owner);
            var input = new InputSnapshot();
            // a big file takes a while to read; the player waits for it in real time, not in frames
            while (loaded == null && wall.Elapsed.TotalSeconds < limits.WallSeconds)
            {
                loop.Step(Frame, input);
                loop.Record(1280, 720);
                gameTime += Frame;
                Thread.Sleep(1);
            }
            var director = new RunDirector(loop, limits.FightSeconds);
            int frames = (int)(limits.GameSeconds / Frame);
            for (int f = 0; f < frames; f++)
            {
                director.BeforeFrame();
                loop.Step(Frame, input);
                loop.Record(1280, 720);
                gameTime += Frame;
                nodes = director.NodesCompleted;
                if (director.Over)
                {
                    outcome = director.Result == RunDirector.Stuck ? "stuck" : "ended";
                    break;
                }
                if (limits.Nodes > 0 && nodes >= limits.Nodes) break;
                if (wall.Elapsed.TotalSeconds > limits.WallSeconds) { outcome = "runawayTime"; break; }
                if (GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart > limits.AllocatedBytes) { outcome = "runawayMemory"; break; }
                if (f == frames - 1 && limits.Nodes > 0 && nodes == 0) outcome = "noProgress";
                // played to its end, a run that is still going when the time is up never ends
                if (f == frames - 1 && limits.Nodes == 0 && !learn) outcome = "neverEnded";
            }
            if (learn) DefaultUnlocked = HeroService.GetUnlockedHeroes().ToHashSet();
            ProgressManager.SaveOnExit();
            game.Platform.Flush();
        }
        catch (OutOfMemoryException)
        {
            outcome = "runawayMemory";
        }
        catch (Exception ex)
        {
            outcome = "crashed";
            detail = ex.GetType().Name + ": " + ex.Message;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }

        List<(LogLevel level, string message, double at)> log;
        lock (lines) log = lines.ToList();
        // what the game said while it read the save and took up the run (its start follows the load by 100 ms); the
        // run director's own checks are the sweep's, not the game's
        var warnings = log.Where(l => l.level != LogLevel.Info && l.at <= loadedAt + 1
            && !l.message.StartsWith("Run save: ", StringComparison.Ordinal)).ToList();
        bool unreadable = log.Any(l => l.message.StartsWith("couldn't read json stream", StringComparison.Ordinal));
        bool keptAside = !noFile && Directory.GetFiles(dir, ProgressManager.SaveFileName + ".*-*")
            .Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(save.Bytes));
        bool reset = sourceHadRun && log.Any(l => l.at < 10 && l.message.StartsWith("New Run Started!", StringComparison.Ordinal));

        var file = FileValues(save.Bytes);
        var gained = new List<string>();
        var lost = new List<string>();
        if (loaded is { } l && !noFile)
        {
            if (l.gold != 0 && l.gold != file.gold) gained.Add($"gold {l.gold} (file {file.gold?.ToString() ?? "none"})");
            foreach (var p in l.purchases.Where(p => !file.purchases.Contains(p))) gained.Add($"purchase {p}");
            foreach (var h in l.unlocked.Where(h => !file.unlocked.Contains(h) && !DefaultUnlocked.Contains(h))) gained.Add($"hero {h} unlocked");
            if (warnings.Count == 0)
            {
                if (file.gold is > 0 && l.gold == 0) lost.Add($"gold {file.gold}");
                foreach (var p in file.purchases.Where(p => !l.purchases.Contains(p))) lost.Add($"purchase {p}");
            }
        }

        try { Directory.Delete(dir, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }

        return new TrialResult
        {
            Save = save,
            Outcome = outcome,
            Warned = warnings.Count > 0,
            FirstWarning = warnings.FirstOrDefault().message,
            RunReset = reset,
            Gained = gained,
            SilentlyLost = lost,
            Unreadable = unreadable,
            KeptAside = keptAside,
            NodesCompleted = nodes,
            WallSeconds = wall.Elapsed.TotalSeconds,
            AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart,
            Detail = detail,
        };
    }

    sealed class Probe : Component { }

    /// <summary>What the file itself holds of what the player owns, read as leniently as the game reads it.</summary>
    static (int? gold, HashSet<string> purchases, HashSet<int> unlocked) FileValues(byte[] bytes)
    {
        var purchases = new HashSet<string>();
        var unlocked = new HashSet<int>();
        int? gold = null;
        try
        {
            var root = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject;
            var run = root?["runSave"] as JsonObject;
            if (run?["currentSoftCurrency"] is JsonValue g && g.TryGetValue<double>(out var d) && d == Math.Floor(d) && d is >= 0 and <= int.MaxValue)
                gold = (int)d;
            if ((root?["purchaseSave"] as JsonObject)?["purchaseIDs"] is JsonArray ids)
                foreach (var id in ids)
                    if (id is JsonValue v && v.TryGetValue<string>(out var s)) purchases.Add(s);
            if (root?["heroSaves"] is JsonArray heroes)
                foreach (var hero in heroes.OfType<JsonObject>())
                    if (hero["heroID"] is JsonValue idValue && idValue.TryGetValue<double>(out var id)
                        && hero["isUnlocked"] is JsonValue u && (u.GetValueKind() == JsonValueKind.True || (u.TryGetValue<double>(out var n) && n == 1)))
                        unlocked.Add((int)id);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or ArgumentException) { }
        // a bought hero is unlocked by its purchase as well as by its record
        foreach (var (purchaseID, heroID) in Game.Heroes.HeroPurchases.Pairs)
            if (purchases.Contains(purchaseID)) unlocked.Add(heroID);
        return (gold, purchases, unlocked);
    }
}
