using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.Persistence;

/// <summary>
/// Owns the five saved records and the save file. Changes queue a write; the frame hook starts at most one write
/// every saveFreqSec seconds, so a burst of changes costs one write. Everything is process-wide; the component only
/// drives the queue.
/// </summary>
public sealed partial class ProgressManager : Component
{
    public const string SaveFileName = "saveGameJson.json";
    const string UnreadableTag = "unreadable";

    /// <summary>The file has been read, or found absent, successfully.</summary>
    public static bool loaded;
    public static float currentVersion = 1.0f;
    public static float saveFreqSec = 3f;

    static RunSave runSave = new();
    static LevelSave levelSave = new();
    static List<HeroSave>? heroSaves = new();
    static PurchaseSave purchaseSave = new();
    static ProgressSave progressSave = new();

    /// <summary>A write is in progress.</summary>
    public static bool isSaving { get; private set; }
    /// <summary>A write has been requested and its text not yet produced.</summary>
    public static bool saveQueued { get; private set; }
    /// <summary>Seconds left before the next queued write may start.</summary>
    public static float saveTimer { get; private set; }

    // set when the file on disk could not be used or is from a newer game; it is copied aside before anything replaces it
    static string? keepAsideTag;

    static ProgressManager? live;

    static ProgressManager() => GameRegistries.RegisterReset(ResetForTests);

    /// <summary>The live manager; logs an error and answers null when there is none.</summary>
    public static ProgressManager? instance => ServiceInstance.Find(ref live);

    protected override void Awake()
    {
        if (ServiceInstance.IsUsable(live) && live != this)
        {
            Log.Warning($"A second ProgressManager on '{Entity.Name}' removed");
            Destroy(this);
            return;
        }
        live = this;
        if (Entity.Parent == null && Entity.Scene != Loop.Scenes.PersistentScene) Loop.Scenes.DontDestroyOnLoad(Entity);
    }

    protected override void Update() => Tick(Loop.Time.DeltaTime);

    protected override void OnDestroy()
    {
        if (live == this) live = null;
    }

    /// <summary>One frame of the write queue.</summary>
    internal static void Tick(float dt)
    {
        if (saveTimer > 0f)
        {
            saveTimer -= dt;
            return;
        }
        if (saveQueued && !isSaving)
        {
            _ = SaveProgress();
            saveTimer = saveFreqSec;
        }
    }

    // ---- records ----

    public static RunSave GetRunSave() => runSave;
    public static LevelSave GetLevelSave() => levelSave;
    /// <summary>The saved heroes; null after a hero reset until a hero is written again.</summary>
    public static List<HeroSave>? GetHeroSaves() => heroSaves;
    public static PurchaseSave GetPurchaseSave() => purchaseSave;
    public static ProgressSave GetProgressSave() => progressSave;

    public static void UpdateRunSave() => EnqueueSave();
    public static void UpdateLevelSave() => EnqueueSave();
    public static void UpdatePurchaseSave() => EnqueueSave();
    public static void UpdateProgressSave() => EnqueueSave();

    public static void UpdateHeroSaves(List<HeroSave>? list)
    {
        Log.Info("heroes updated");
        heroSaves = list;
        EnqueueSave();
    }

    public static void EnqueueSave()
    {
        Log.Info("enqueue save");
        saveQueued = true;
    }

    // ---- writing ----

    /// <summary>Writes the file now (after any write in progress).</summary>
    public static async Task SaveProgress()
    {
        await WaitForSaveFileUnlock();
        isSaving = true;
        try
        {
            var save = new SaveGame
            {
                saveVersion = currentVersion,
                runSave = runSave,
                levelSave = levelSave,
                heroSaves = heroSaves ?? new List<HeroSave>(),
                purchaseSave = purchaseSave,
                progressSave = progressSave,
            };
            var text = SaveJson.Serialize(save);
            // the text holds every change so far; a request made while the file is written stays queued, so a
            // change made in that moment still reaches the file (and the exit save) without waiting for another
            saveQueued = false;
            KeepUnusableFileAside();
            await FileStore.WriteTextAsync(SaveFileName, text);
            Log.Info("Saved: " + text);
        }
        catch (Exception ex)
        {
            // a full disk or a locked folder may clear up: the write stays queued for the next turn of the timer
            Log.Error("saving didnt work: " + ex.Message);
            saveQueued = true;
        }
        finally
        {
            isSaving = false;
        }
    }

    /// <summary>Writes the records right away without the game loop; for the host to call when the program closes.</summary>
    public static void SaveOnExit()
    {
        if (!saveQueued) return;
        try
        {
            var text = SaveJson.Serialize(new SaveGame
            {
                saveVersion = currentVersion,
                runSave = runSave,
                levelSave = levelSave,
                heroSaves = heroSaves ?? new List<HeroSave>(),
                purchaseSave = purchaseSave,
                progressSave = progressSave,
            });
            KeepUnusableFileAside();
            FileStore.WriteText(SaveFileName, text);
            saveQueued = false;
            Log.Info("Saved on exit");
        }
        catch (Exception ex)
        {
            Log.Error("saving didnt work: " + ex.Message);
        }
    }

    static void KeepUnusableFileAside()
    {
        if (keepAsideTag == null) return;
        // throws when the copy fails, which skips the write: better no save than losing the old file
        var aside = FileStore.CopyAside(SaveFileName, keepAsideTag);
        keepAsideTag = null;
        if (aside != null) Log.Warning($"The save file as it was on disk is kept as {FileStore.PathOf(aside)}");
    }

    /// <summary>Completes once no write is in progress, checking once a second.</summary>
    public static async Task WaitForSaveFileUnlock()
    {
        while (isSaving) await DelayMs(1000);
    }

    // ---- reading ----

    /// <summary>Reads the file once at start-up; awaited before the game announces it has loaded.</summary>
    public static async Task LoadProgress()
    {
        try
        {
            if (!FileStore.Exists(SaveFileName))
            {
                Log.Info("Progress File does not exist");
                EnqueueSave();
                loaded = true;
                return;
            }

            await WaitForSaveFileUnlock();
            await DelayMs(100);

            var text = await FileStore.ReadTextAsync(SaveFileName);
            var save = SaveJson.Deserialize(text);
            Log.Info("JSON Load: " + text);

            if (save != null)
            {
                if (save.saveVersion > currentVersion)
                {
                    // its keys beyond ours would be lost by the next write, so the file is copied first
                    var version = save.saveVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    Log.Warning($"The save was written by a newer version of the game ({version}); it is copied aside before it is first written");
                    keepAsideTag = $"v{version}";
                }
                else if (save.saveVersion < currentVersion)
                {
                    var upgraded = UpgradeContent(save);
                    if (upgraded != save) keepAsideTag = $"v{save.saveVersion.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
                    save = upgraded;
                }
                runSave = save.runSave;
                levelSave = save.levelSave;
                heroSaves = save.heroSaves;
                purchaseSave = save.purchaseSave;
                progressSave = save.progressSave;
            }
            else
            {
                Log.Info("Content was null");
            }

            Log.Info("Loaded Progress from JSON path " + DataFolder.Path);
            loaded = true;
        }
        catch (Exception ex)
        {
            Log.Error("couldn't read json stream: " + ex.Message);
            keepAsideTag = UnreadableTag;
        }
    }

    /// <summary>Brings an older file's content to the current version (kept as it is while the format has not changed).</summary>
    public static SaveGame UpgradeContent(SaveGame old)
    {
        var result = currentVersion == 1.0f ? old : new SaveGame();
        result.saveVersion = currentVersion;
        Log.Info("Save upgraded to " + currentVersion);
        return result;
    }

    static Task DelayMs(int ms) => GameLoop.HasCurrent ? GameLoop.Current.Delays.Delay(ms) : Task.Delay(ms);

    /// <summary>Back to the state of a fresh process (tests).</summary>
    public static void ResetForTests()
    {
        loaded = false;
        currentVersion = 1.0f;
        saveFreqSec = 3f;
        runSave = new();
        levelSave = new();
        heroSaves = new();
        purchaseSave = new();
        progressSave = new();
        isSaving = false;
        saveQueued = false;
        saveTimer = 0f;
        keepAsideTag = null;
        live = null;
    }
}
