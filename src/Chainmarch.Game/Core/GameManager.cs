using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Analytics;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Tutorial;

namespace Chainmarch.Game.Core;

/// <summary>Start-up: asks for data-collection consent once, then loads the save and starts the game.</summary>
public sealed class GameManager : Component
{
    public const string CollectDataKey = "CollectData";
    /// <summary>What "CollectData" reads as before the player has been asked.</summary>
    public const int NotAsked = 999;
    /// <summary>Milliseconds between the load being announced and the game starting.</summary>
    public const int StartDelayMs = 100;

    public bool gameLoaded;
    public ConsentFormUI? consentForm;

    Task analyticsReady = Task.CompletedTask;
    bool started;

    protected override void Start()
    {
        analyticsReady = GameAnalytics.Initialise();
        if (Prefs.GetInt(CollectDataKey, NotAsked) == NotAsked)
        {
            if (consentForm.IsAlive()) consentForm!.Show();
            else
            {
                // without a dialog there is no way to ask: treat it as a decline for this start only
                Log.Warning("No consent dialog to ask with; starting without data collection");
                StartRoutine();
            }
            return;
        }
        StartRoutine();
    }

    /// <summary>Runs once however often it is called: a second call would load twice and reload twice on every restart.</summary>
    public void StartRoutine()
    {
        if (started) return;
        started = true;
        EventManager.Subscribe(EventManager.GAME_RESTART, OnRestart, this);
        if (gameLoaded) return;
        _ = CollectThenLoad();
    }

    /// <summary>Done once collection is on, or known to stay off.</summary>
    public Task Collecting { get; private set; } = Task.CompletedTask;

    // the recorder must be ready before the first load, or the start's own events would be dropped
    async Task CollectThenLoad()
    {
        if (Prefs.GetInt(CollectDataKey, NotAsked) == 1)
        {
            Collecting = GameAnalytics.StartDataCollection(analyticsReady);
            await Collecting;
            if (IsDestroyed) return;
        }
        GameLoad();
    }

    public void OnRestart(object payload) => GameLoad();

    /// <summary>Starts the load sequence and returns at once.</summary>
    public void GameLoad() => _ = LoadSequence();

    async Task LoadSequence()
    {
        try
        {
            await ProgressManager.LoadProgress();
            if (IsDestroyed) return;
            EventManager.TriggerEvent(EventManager.GAME_LOADED, "");
            Log.Info("Game load");
            gameLoaded = true;

            await Loop.Delays.Delay(StartDelayMs);
            if (IsDestroyed) return;
            if (TutorialService.FullyCompleted())
            {
                if (RunMetrics.failedRun)
                {
                    // settle a run lost before the program last stopped; this starts a second load of its own
                    RunMetrics.failedRun = false;
                    EventManager.TriggerEvent(EventManager.GAME_RESTART, "");
                }
                EventManager.TriggerEvent(EventManager.GAME_STARTED, "");
            }
            else
            {
                Log.Info("Load Tutorial");
                LevelLoader.LoadLevel(LevelIds.Tutorial);
            }
        }
        catch (Exception ex)
        {
            Log.Error($"Game load failed: {ex}");
        }
    }
}
