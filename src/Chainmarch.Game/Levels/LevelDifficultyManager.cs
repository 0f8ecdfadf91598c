using System.Collections;
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.Platform;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Analytics;
using Chainmarch.Game.Core;
using Chainmarch.Game.Party;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Sound;
using Chainmarch.Game.Spawner;
using Chainmarch.Game.Tutorial;

namespace Chainmarch.Game.Levels;

/// <summary>How a level ended; the first of win and loss settles it.</summary>
public enum LevelOutcome { Running, Won, Lost }

/// <summary>
/// The level flow: picks the layout for the run's area and next difficulty, starts the level, and closes it
/// with a win 5 s after the last kill or a loss when the party is wiped.
/// </summary>
public sealed class LevelDifficultyManager : Component
{
    public const float WinDelay = 5f;

    public List<LevelContainer> levelContainer = new();
    public List<SpawnerProfileGroup> spawnProfiles = new();
    public LevelContainer? currentLevel;
    /// <summary>The hero party's entity; moved to the layout's start before the heroes spawn.</summary>
    public Entity? party;
    public FollowCamera? followCamera;
    /// <summary>Publishes LEVEL_END itself after a win while no experience screen does it.</summary>
    public bool endLevelAfterWin = true;
    /// <summary>Where a won elite fight offers its run boon; the choice then ends the level.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public Boons.BoonChoiceModal? boonChoice;
    /// <summary>The experience award; it opens once the win is recorded and hands on to the boon choice or the level's end.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public Experience.XpAwardManager? xpAward;

    public LevelOutcome outcome = LevelOutcome.Running;
    float winTimer = -1f;

    public float WinTimeLeft => winTimer;
    /// <summary>True once LEVEL_STARTED has gone out.</summary>
    public bool Started { get; private set; }
    double startedAt = double.NaN, settledAt = double.NaN;

    /// <summary>Game seconds from the start to the win or loss signal, or to now while the level runs.</summary>
    public double SecondsPlayed => double.IsNaN(startedAt) ? 0
        : (double.IsNaN(settledAt) ? Loop.Time.NowPrecise : settledAt) - startedAt;

    protected override void Awake()
    {
        EventManager.Subscribe(EventManager.LAST_ENEMY_DEAD, OnLastEnemyDead, this);
        EventManager.Subscribe(EventManager.LEVEL_FAILED, OnLevelFailed, this);
        EventManager.Subscribe(EventManager.DEBUG_WIN_LEVEL, OnDebugWin, this);
    }

    protected override void Start() => StartRoutine(LoadLevel());

    /// <summary>The first profile of the first group for the chosen layout's area; null when there is none.</summary>
    public SpawnerProfile? GetSpawnProfile()
    {
        if (currentLevel == null) return null;
        foreach (var group in spawnProfiles)
            if (group.area == currentLevel.area && group.profiles.Count > 0) return group.profiles[0];
        // the start-up check named the missing profile; another area's keeps the fight winnable
        foreach (var group in spawnProfiles)
            if (group.profiles.Count > 0)
            {
                Log.Warning($"Level: no spawner profile for {currentLevel.area}; {group.area}'s is used");
                return group.profiles[0];
            }
        return null;
    }

    public List<Vector3> GetSpawnPoints() => currentLevel?.SpawnPositions() ?? new List<Vector3>();

    /// <summary>The area's layout at this difficulty; the area's first when none matches, its only one whatever it is.</summary>
    public LevelContainer? GetContainerByDifficulty(Area area, LevelDifficulty difficulty)
    {
        var inArea = levelContainer.Where(c => c.area == area).ToList();
        // an area whose layouts were all refused at start-up borrows another's, so the run is not stuck
        if (inArea.Count == 0 && levelContainer.Count > 0)
        {
            var stand = levelContainer.FirstOrDefault(c => c.levelDifficulty == difficulty) ?? levelContainer[0];
            Log.Warning($"Level: no layout for area {area}; {stand.levelID} is played instead");
            return stand;
        }
        if (inArea.Count == 0) return null;
        if (inArea.Count == 1) return inArea[0];
        return inArea.FirstOrDefault(c => c.levelDifficulty == difficulty) ?? inArea[0];
    }

    public static LevelDifficulty IncrementDifficulty(LevelDifficulty last)
    {
        int next = (int)last + 1;
        return next >= Enum.GetValues<LevelDifficulty>().Length ? LevelDifficulty.Easy : (LevelDifficulty)next;
    }

    IEnumerator LoadLevel()
    {
        LevelMetrics.LevelIsActive = false;
        ProgressManager.UpdateRunSave();
        PartyService.LoadFromSave();
        if (PartyService.GetPartySize() == 0) PartyService.LoadFromCheckPoint();
        if (PartyService.GetPartySize() == 0)
        {
            Log.Warning("Level: no party saved or checkpointed; the starting party marches");
            PartyService.UpdateParty(PartyService.DefaultParty.ToList());
        }
        // a run's first level has no checkpoint yet; a repeat of it must still bring a party back
        if (RunMetrics.checkpointParty.Count == 0) RunMetrics.checkpointParty = PartyService.GetParty();

        if (TutorialService.FullyCompleted())
        {
            currentLevel = GetContainerByDifficulty(PlayedArea, PlayedDifficulty);
            if (currentLevel == null || !currentLevel.Activate(Entity))
            {
                Log.Error($"Level: no layout for area {PlayedArea}; the level cannot start");
                currentLevel = null;
            }
            else
            {
                Log.Info($"Level: {currentLevel.levelID} ({currentLevel.area}, {currentLevel.levelDifficulty})");
                PlaceParty(currentLevel);
                yield return Wait.RealSeconds(0.1f);
                EventManager.TriggerEvent(EventManager.LEVEL_LOADED, "");
                LevelMetrics.LevelIsActive = true;
                yield return Wait.RealSeconds(0.1f);
                EnemyService.WipeEnemies();
                Started = true;
                startedAt = Loop.Time.NowPrecise;
                EventManager.TriggerEvent(EventManager.LEVEL_STARTED, "");
            }
        }
        GameState.UnpauseGame();
        if (Practice) yield break;
        GameAnalytics.RecordEvent("LevelStart", new Dictionary<string, AnalyticsValue>
        {
            ["runStage"] = RunMetrics.stepsCompleted,
            ["levelDungeon"] = RunMetrics.currentArea.ToString(),
            ["goldBalance"] = BankService.GetSoftFunds(),
        });
    }

    /// <summary>True while the level is a practice fight, played off the record.</summary>
    public static bool Practice => PracticeRun.Current != null;

    // a practice names its own fight; a run's fight is its area's at the run's next difficulty
    static Area PlayedArea => PracticeRun.Current?.area ?? RunMetrics.currentArea;
    static LevelDifficulty PlayedDifficulty => PracticeRun.Current?.difficulty ?? RunMetrics.lastLevelDifficulty;

    void PlaceParty(LevelContainer level)
    {
        if (level.Layout == null) return;
        if (party.IsAlive()) party!.Position2 = level.Layout.StartPosition;
        if (followCamera != null)
        {
            followCamera.Bounds = new RectF(0, 0, level.Layout.Width, level.Layout.Height);
            followCamera.Entity.Position2 = level.Layout.StartPosition;
        }
    }

    public void OnLastEnemyDead(object payload)
    {
        if (!Settle(LevelOutcome.Won, "last enemy dead")) return;
        EventManager.TriggerEvent(EventManager.SOUND_PLAY, SoundEvent.Victory);
        winTimer = WinDelay;
    }

    public void OnDebugWin(object payload)
    {
        if (!Settle(LevelOutcome.Won, "instant win")) return;
        winTimer = 0f;
    }

    public void OnLevelFailed(object payload)
    {
        if (!Settle(LevelOutcome.Lost, "party wiped")) return;
        LevelMetrics.LevelIsActive = false;
        if (!Practice) GameAnalytics.RecordEvent("LevelFail", StageParameters());
    }

    // a level ends once: whichever of win and loss comes first holds, and later signals only leave a note
    bool Settle(LevelOutcome to, string why)
    {
        if (outcome != LevelOutcome.Running)
        {
            Log.Info($"Level: {why} after the level was already {outcome.ToString().ToLowerInvariant()}; ignored");
            return false;
        }
        outcome = to;
        settledAt = Loop.Time.NowPrecise;
        Log.Info($"Level: {why}");
        return true;
    }

    protected override void Update()
    {
        if (Loop.Input.GetKeyDown(Key.D8) && Screens.DeveloperMode.On) EventManager.TriggerEvent(EventManager.DEBUG_WIN_LEVEL, "");
        if (winTimer < 0f || GameState.gameIsPaused) return;
        winTimer -= Loop.Time.DeltaTime;
        if (winTimer <= 0f)
        {
            winTimer = -1f;
            CompleteLevel();
        }
    }

    void CompleteLevel()
    {
        if (Practice)
        {
            // nothing of the run moves: no beaten level, node, difficulty step, checkpoint or boon choice
            LevelMetrics.LevelIsActive = false;
            EnemyService.WipeEnemies();
            Log.Info($"Practice {currentLevel?.levelID} won; the run is left as it was");
            if (endLevelAfterWin) EventManager.TriggerEvent(EventManager.LEVEL_END, "");
            return;
        }
        var id = currentLevel?.levelID ?? "";
        LevelService.LevelBeaten(id, 1);
        LevelMetrics.LevelIsActive = false;
        EnemyService.WipeEnemies();
        RunMetrics.freshComplete = id;
        RunMetrics.lastLevelDifficulty = IncrementDifficulty(RunMetrics.lastLevelDifficulty);
        // a party wiped during the win's pause keeps the last checkpoint instead of an empty one
        var partyNow = PartyService.GetParty();
        if (partyNow.Count > 0) RunMetrics.checkpointParty = partyNow;
        else Log.Warning("Level: won with no hero standing; the last checkpoint is kept");
        GameAnalytics.RecordEvent("LevelComplete", StageParameters());
        Log.Info($"Level {id} complete; next difficulty {RunMetrics.lastLevelDifficulty}");
        EventManager.TriggerEvent(EventManager.PATH_NODE_COMPLETE, "");
        // the next difficulty and the checkpoint must outlive a quit before the world saves again
        RunManager.OnRunSave("");
        if (xpAward != null) xpAward.Open(AfterAward);
        else AfterAward();
    }

    void AfterAward()
    {
        if (boonChoice != null && boonChoice.OfferAfterWin(currentLevel)) return;
        if (endLevelAfterWin) EventManager.TriggerEvent(EventManager.LEVEL_END, "");
    }

    static Dictionary<string, AnalyticsValue> StageParameters() => new()
    {
        ["runStage"] = RunMetrics.stepsCompleted,
        ["levelDungeon"] = RunMetrics.currentArea.ToString(),
    };
}
