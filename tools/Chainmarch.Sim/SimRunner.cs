using System.Diagnostics;
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Input;
using Chainmarch.Game.Core;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Party;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Skills;

namespace Chainmarch.Sim;

/// <summary>
/// Owns one headless game over a data folder (a private temp one unless told otherwise): builds the level, steps it at a fixed 60 Hz as fast
/// as it can (each frame updated and its drawing recorded, as the window would), lets the bot press keys, and
/// collects the figures.
/// </summary>
public sealed class SimRunner : IDisposable
{
    public const int FramesPerSecond = 60;
    public const float FrameSeconds = 1f / FramesPerSecond;
    const int ViewWidth = 1280, ViewHeight = 720;

    readonly SimOptions options;
    readonly string dataDir;
    readonly bool keepData;
    readonly LogTally log;
    readonly FrameMetrics metrics;
    readonly LeadBot? bot;
    PathGrid? paths;
    // where the lead was at the last look, and until when the bot heads straight for the enemy instead
    Vector2 lastLook;
    double nextLook, directUntil;
    const double LookEvery = 2, DirectFor = 6;
    const float StuckWithin = 3f;
    readonly List<Vector2> enemyPositions = new();
    // the keys the bot holds for the next frame, as the host would fill them from the keyboard
    readonly InputSnapshot input = new();
    readonly HashSet<Entity> killed = new();
    readonly double setupSeconds;
    readonly SynchronizationContext? outerContext;
    Vector2? pressed;
    int botTurns, botTurnsFollowed, lootCollected;
    readonly int contentErrors, contentWarnings;
    // the wall and river bumps of each lead, by game time: a lead that bounces in a pocket shows as many in a short window
    readonly Dictionary<CharacterMovement, int> bumpsSeen = new();
    readonly List<(CharacterMovement lead, double at)> bumps = new();
    public const double BumpWindowSeconds = 5;
    bool shutDown;

    public GameContext Game { get; }
    /// <summary>Null when the level could not be built (the reason is in the log), and in a run while no fight is on.</summary>
    public BuiltLevel? Level => director != null ? director.Level : level;
    readonly BuiltLevel? level;
    /// <summary>Plays a whole run (--run); null otherwise.</summary>
    public RunDirector? Director => director;
    readonly RunDirector? director;
    BuiltLevel? pathsFor;
    public GameLoop Loop => Game.Loop;

    /// <summary>A game over the options' data folder and content (contentRoot, when given, wins over theirs).</summary>
    public SimRunner(SimOptions options, TextWriter? logEcho = null, string? contentRoot = null)
    {
        var setup = Stopwatch.StartNew();
        this.options = options;
        // the loop installs its own context on this thread; the caller gets its own back on dispose
        outerContext = SynchronizationContext.Current;
        log = new LogTally(logEcho, options.Verbose);
        (dataDir, keepData) = options.ResolveDataDir(Environment.GetEnvironmentVariable);
        Game = new GameContext(dataDir, contentRoot ?? options.ContentDir);
        // the runner's one game; the caller's comes back on dispose
        Game.MakeCurrent();
        // a run boots the whole game into the world; a real fight boots the game itself and loads its level
        // scene; the others build into a headless level
        if (options.Run)
        {
            RunDirector.Boot(Loop, options.Seed);
            director = new RunDirector(Loop, options.FightSeconds);
        }
        else level = options.IsFight
            ? SimLevels.BuildFight(Game, options.Level, options.Seed)
            : SimLevels.Build(new HeadlessLevel(Game, options.Seed), options);
        var probe = Entity.Create("SimProbe").AddComponent<SimProbe>();
        // a run changes scenes; the counts must outlive them
        Loop.Scenes.DontDestroyOnLoad(probe.Entity);
        EventManager.Subscribe(EventManager.ENEMY_DEATH, p => { if (p is Entity e) killed.Add(e); }, probe);
        foreach (var pickup in new[] { EventManager.COIN_PICKUP, EventManager.HERO_PICKUP, EventManager.BOON_PICKUP })
            EventManager.Subscribe(pickup, _ => lootCollected++, probe);
        if (options.Bot) bot = new LeadBot(Loop.Physics);
        metrics = new FrameMetrics(options.Frames);
        // what reading the content at start-up logged, before the first frame
        contentErrors = log.Errors;
        contentWarnings = log.Warnings;
        // start the clock on a clean heap, so set-up garbage is not charged to the first frames
        GC.Collect();
        GC.WaitForPendingFinalizers();
        setupSeconds = setup.Elapsed.TotalSeconds;
    }

    sealed class SimProbe : Component { }

    /// <summary>Plays the whole run (a fight until it is over, or the seconds asked) and returns its figures.</summary>
    public SimResult Run()
    {
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < options.Frames && !Over; i++) Step();
        double wallSeconds = wall.Elapsed.TotalSeconds;
        Shutdown();
        return Result(wallSeconds);
    }

    /// <summary>
    /// Writes what the save queue and the settings still hold, as closing the window does, so that nothing
    /// lands in the data folder after it is gone and a failed write is counted with this run.
    /// </summary>
    public void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        using var entered = Game.Enter();
        try { ProgressManager.SaveOnExit(); }
        catch (Exception ex) { Log.Error($"Sim: saving at the end failed: {ex.Message}"); }
        Game.Platform.Flush();
    }

    /// <summary>One frame: the bot chooses its keys, then the game updates and records its drawing.</summary>
    public void Step()
    {
        director?.BeforeFrame();
        // a lone fight's award is played by the same rule as a run's
        if (director == null && Level?.Fight?.Flow.xpAward is { IsOpen: true } award) RunDirector.TakeUpgrade(award, null);
        Steer();
        metrics.BeginFrame();
        Loop.Step(FrameSeconds, input);
        Loop.Record(ViewWidth, ViewHeight);
        metrics.EndFrame();
        if (pressed is { } want && Lead() is { } lead && Heading(lead) == want) botTurnsFollowed++;
        CountBumps();
    }

    void CountBumps()
    {
        if (Lead() is not { } lead) return;
        bumpsSeen.TryGetValue(lead, out int seen);
        if (lead.wallBumps == seen) return;
        double now = metrics.Frames * (double)FrameSeconds;
        for (int i = seen; i < lead.wallBumps; i++) bumps.Add((lead, now));
        bumpsSeen[lead] = lead.wallBumps;
    }

    public int WallBumps => bumps.Count;

    /// <summary>The most bumps one lead took within any five seconds.</summary>
    public int WorstBumpWindow
    {
        get
        {
            int worst = 0;
            for (int i = 0; i < bumps.Count; i++)
            {
                int n = 0;
                for (int j = i; j < bumps.Count && bumps[j].at - bumps[i].at < BumpWindowSeconds; j++)
                    if (bumps[j].lead == bumps[i].lead) n++;
                worst = Math.Max(worst, n);
            }
            return worst;
        }
    }

    void Steer()
    {
        input.KeysDown.Clear();
        // a key pressed last frame is let go first, so the next press is a fresh one
        if (pressed != null) { pressed = null; return; }
        // mid turn-round the lead takes no steering; a press then would be lost
        if (bot == null || Lead() is not { } lead || !lead.inputAllowed) return;
        var at = lead.Entity.Position2;
        var turn = bot.Decide(at, Heading(lead), NearestEnemy(at), Loop.Time.NowPrecise);
        if (turn is not { } t || KeyFor(t) is not { } key) return;
        input.KeysDown.Add(key);
        pressed = t;
        botTurns++;
    }

    CharacterMovement? Lead()
    {
        var lead = Level?.Party?.GetLead();
        return lead == null || lead.IsDestroyed ? null : lead.GetComponent<CharacterMovement>();
    }

    static Vector2 Heading(CharacterMovement lead)
    {
        var d = lead.GetMovementDir();
        return new Vector2(MathF.Round(d.X), MathF.Round(d.Y));
    }

    static Key? KeyFor(Vector2 d) => (d.X, d.Y) switch
    {
        (0, 1) => Key.W,
        (0, -1) => Key.S,
        (-1, 0) => Key.A,
        (1, 0) => Key.D,
        _ => null,
    };

    Vector2? NearestEnemy(Vector2 from)
    {
        if (Level == null) return null;
        // each fight of a run has its own layout
        if (pathsFor != Level)
        {
            pathsFor = Level;
            paths = null;
        }
        // a fight's layout stands once the level has started: the bot walks round its walls and rivers
        if (paths == null && Level.Flow is { Started: true, currentLevel.Layout: { } layout })
            paths = PathGrid.FromPhysics(Loop.Physics, layout.Width, layout.Height);
        if (paths != null && !HeadingStraight(from))
        {
            enemyPositions.Clear();
            foreach (var e in Level.Enemies.enemiesAlive)
                if (!e.IsDestroyed) enemyPositions.Add(e.Position2);
            // no walk leads there (an enemy over the river's far bank): as the crow flies, then
            if (paths.Aim(from, enemyPositions) is { } aim) return aim;
        }
        Vector2? best = null;
        float bestDistance = float.MaxValue;
        foreach (var e in Level.Enemies.enemiesAlive)
        {
            if (e.IsDestroyed) continue;
            float d = Vector2.DistanceSquared(e.Position2, from);
            if (d < bestDistance) { bestDistance = d; best = e.Position2; }
        }
        return best;
    }

    public int LootCollected => lootCollected;

    public int Gold
    {
        get
        {
            using var entered = Game.Enter();
            return BankService.GetSoftFunds();
        }
    }

    /// <summary>
    /// A fight is over once it has shown its end: the win closed and its award done (LEVEL_END) or the loss screen up. The glade and
    /// the stress field never end.
    /// </summary>
    public bool LevelOver => Level?.Fight is { } f && f.Flow.outcome switch
    {
        LevelOutcome.Won => f.Flow.WinTimeLeft < 0f && f.Flow.xpAward is not { IsOpen: true },
        LevelOutcome.Lost => f.Modal.Visible,
        _ => false,
    };

    /// <summary>The run or the fight has come to its end.</summary>
    public bool Over => director?.Over ?? LevelOver;

    /// <summary>
    /// "won", "lost" or "running"; a level with no end is always running. A run says "runComplete", "lost",
    /// "stuck", or "timeout" when the seconds ran out first.
    /// </summary>
    public string Outcome => director != null ? (director.Over ? director.Result : RunDirector.Timeout) : Level?.Fight?.Result ?? "running";

    // a lead that has gone round in circles for a while, on a path it cannot turn into, tries the direct way
    bool HeadingStraight(Vector2 lead)
    {
        double now = Loop.Time.NowPrecise;
        if (now >= nextLook)
        {
            if (Vector2.Distance(lead, lastLook) < StuckWithin && nextLook > 0) directUntil = now + DirectFor;
            lastLook = lead;
            nextLook = now + LookEvery;
        }
        return now < directUntil;
    }

    public int EnemiesAlive => Level?.Enemies.GetAliveCount() ?? 0;

    public int HeroesAlive => Level?.Party?.GetMembers().Count(m => !m.IsDestroyed && m.GetComponent<IHealth>()?.IsAlive() == true) ?? 0;

    public SimResult Result(double wallSeconds)
    {
        using var entered = Game.Enter();
        double simSeconds = metrics.Frames * (double)FrameSeconds;
        return new SimResult
        {
        Level = options.LevelName,
        Seed = options.Seed,
        Bot = options.Bot,
        SimSeconds = simSeconds,
        WallSeconds = wallSeconds,
        SetupSeconds = setupSeconds,
        Frames = metrics.Frames,
        FrameMsMedian = metrics.MedianMs,
        FrameMsP99 = metrics.P99Ms,
        FrameMsMax = metrics.MaxMs,
        AllocBytesPerFrame = metrics.AllocBytesPerFrame,
        EnemiesAlive = EnemiesAlive,
        EnemiesKilled = killed.Count,
        HeroesAlive = HeroesAlive,
        LootCollected = lootCollected,
        Gold = Gold,
        BotTurns = botTurns,
        BotTurnsFollowed = botTurnsFollowed,
        WallBumps = WallBumps,
        WallBumpsIn5sMax = WorstBumpWindow,
        ContentErrors = contentErrors,
        ContentWarnings = contentWarnings,
        DataDir = keepData ? dataDir : null,
        Warnings = log.Warnings,
        Errors = log.Errors,
        FirstError = log.FirstError,
        Result = Outcome,
        LevelSeconds = Level?.Fight?.LevelSeconds ?? simSeconds,
        AreasFinished = director?.AreasFinished ?? 0,
        PartySizes = director?.PartySizes ?? new List<int>(),
        HeroesUnlocked = director != null ? HeroService.GetUnlockedHeroes().Count : 0,
        HeroNodeMisgrowths = director?.HeroNodeMisgrowths ?? 0,
        PartyRepeats = director?.PartyRepeats ?? 0,
        HeroNodesWithNobody = director?.HeroNodesWithNobody ?? 0,
        NodesCompleted = director?.NodesCompleted ?? 0,
        FightsPlayed = director?.FightsPlayed ?? 0,
        FightsCapped = director?.FightsCapped ?? 0,
        HeroLevels = director?.HeroLevels ?? new List<int>(),
        UpgradesChosen = director?.UpgradesChosen ?? new List<string>(),
        SaveProblems = director?.SaveProblems ?? 0,
        SkillCasts = SkillService.CastCount,
        DamageDealt = SkillService.DamageDealt,
        ProjectilesAlive = Projectiles.Alive(Loop),
        BusListeners = EventManager.ListenerCounts(),
        Verbose = options.Verbose,
        };
    }

    public void Dispose()
    {
        Shutdown();
        log.Dispose();
        SynchronizationContext.SetSynchronizationContext(outerContext);
        // a folder the caller named is theirs: its save is there to be looked at afterwards
        if (keepData) return;
        try { Directory.Delete(dataDir, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
