using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Registries;

namespace Chainmarch.Game.Persistence;

/// <summary>
/// Owns the five saved records and the save file. Changes queue a write; the frame hook starts at most one write
/// every saveFreqSec seconds, so a burst of changes costs one write. Everything lives in the running game's context;
/// the component only drives the queue.
/// </summary>
public sealed partial class ProgressManager : Component
{
    public const string SaveFileName = "saveGameJson.json";
    const string UnreadableTag = "unreadable";

    /// <summary>The file has been read, or found absent, successfully.</summary>
    public static bool loaded { get => S.loaded; set => S.loaded = value; }
    public static float currentVersion { get => S.currentVersion; set => S.currentVersion = value; }
    public static float saveFreqSec { get => S.saveFreqSec; set => S.saveFreqSec = value; }

    static RunSave runSave { get => S.runSave; set => S.runSave = value; }
    static LevelSave levelSave { get => S.levelSave; set => S.levelSave = value; }
    static List<HeroSave>? heroSaves { get => S.heroSaves; set => S.heroSaves = value; }
    static PurchaseSave purchaseSave { get => S.purchaseSave; set => S.purchaseSave = value; }
    static ProgressSave progressSave { get => S.progressSave; set => S.progressSave = value; }

    /// <summary>A write is in progress.</summary>
    public static bool isSaving { get => S.isSaving; private set => S.isSaving = value; }
    /// <summary>A write has been requested and its text not yet produced.</summary>
    public static bool saveQueued { get => S.saveQueued; private set => S.saveQueued = value; }
    /// <summary>Seconds left before the next queued write may start.</summary>
    public static float saveTimer { get => S.saveTimer; private set => S.saveTimer = value; }

    // set when the file on disk could not be used or is from a newer game; it is copied aside before anything replaces it
    static string? keepAsideTag { get => S.keepAsideTag; set => S.keepAsideTag = value; }
    // the file write of the save in progress, if any
    static Task? writing { get => S.writing; set => S.writing = value; }
    // while set, the file keeps this text whatever the records become (a fight played off the record)
    static string? heldText { get => S.heldText; set => S.heldText = value; }

    static ProgressManager? live { get => ServiceInstance.Cached<ProgressManager>(); set => ServiceInstance.Remember(value); }

    static State S => GameContext.Current.Progress;

    /// <summary>The saved records and the write queue of one game.</summary>
    internal sealed class State
    {
        public bool loaded;
        public float currentVersion = 1.0f;
        public float saveFreqSec = 3f;
        public RunSave runSave = new();
        public LevelSave levelSave = new();
        public List<HeroSave>? heroSaves = new();
        public PurchaseSave purchaseSave = new();
        public ProgressSave progressSave = new();
        public bool isSaving;
        public bool saveQueued;
        public float saveTimer;
        public string? keepAsideTag;
        public Task? writing;
        public string? heldText;
        public string? writeProblem;
    }

    /// <summary>Why the last queued write failed, or null once a write has landed (or none has failed).</summary>
    public static string? WriteProblem => S.writeProblem;


    /// <summary>The live manager; logs an error and answers null when there is none.</summary>
    public static ProgressManager? instance => ServiceInstance.Find<ProgressManager>();

    protected override void Awake()
    {
        if (live != null && live != this)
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
        // a held file takes no changes; what is already queued writes the held text
        if (heldText != null) return;
        Log.Info("enqueue save");
        saveQueued = true;
    }

    // ---- holding the file ----

    /// <summary>True while the file is held at the records as they stood when it was taken.</summary>
    public static bool Held => heldText != null;

    /// <summary>
    /// Keeps the file as the records stand now: later changes queue no write, and a write still to come writes this
    /// text. A second hold keeps the first.
    /// </summary>
    public static void Hold()
    {
        if (heldText != null) return;
        heldText = RecordsText();
        Log.Info("Save held: changes from here on are not written");
    }

    /// <summary>Puts the records back as they were when the file was held; the hold stays.</summary>
    public static void RestoreHeld()
    {
        if (heldText == null) return;
        var save = SaveJson.Deserialize(heldText);
        if (save == null)
        {
            Log.Error("The held save could not be read back; the records stay as they are");
            return;
        }
        bool noHeroes = heroSaves == null && save.heroSaves.Count == 0;
        runSave = save.runSave;
        levelSave = save.levelSave;
        heroSaves = noHeroes ? null : save.heroSaves;
        purchaseSave = save.purchaseSave;
        progressSave = save.progressSave;
    }

    /// <summary>Puts the records back as they were held, and writes resume.</summary>
    public static void Release()
    {
        if (heldText == null) return;
        RestoreHeld();
        heldText = null;
        Log.Info("Save released");
    }

    static string RecordsText() => SaveJson.Serialize(new SaveGame
    {
        saveVersion = currentVersion,
        runSave = runSave,
        levelSave = levelSave,
        heroSaves = heroSaves ?? new List<HeroSave>(),
        purchaseSave = purchaseSave,
        progressSave = progressSave,
    });

    // ---- writing ----

    /// <summary>Writes the file now (after any write in progress).</summary>
    public static async Task SaveProgress()
    {
        await WaitForSaveFileUnlock();
        isSaving = true;
        try
        {
            var text = heldText ?? RecordsText();
            // the text holds every change so far; a request made while the file is written stays queued, so a
            // change made in that moment still reaches the file (and the exit save) without waiting for another
            saveQueued = false;
            KeepUnusableFileAside();
            var write = FileStore.WriteTextAsync(SaveFileName, text);
            writing = write;
            await write;
            Log.Info("Saved: " + Excerpt(text));
            S.writeProblem = null;
        }
        catch (Exception ex)
        {
            // a full disk or a locked folder may clear up: the write stays queued for the next turn of the timer
            Log.Error("saving didnt work: " + ex.Message);
            saveQueued = true;
            S.writeProblem = ex.Message;
        }
        finally
        {
            isSaving = false;
        }
    }

    /// <summary>Writes the records right away without the game loop; for the host to call when the program closes.</summary>
    public static void SaveOnExit()
    {
        // a write still on its way must land first: it may hold the last changes, and it must not land over this one
        try { writing?.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { /* its own failure was logged, and the records are written below */ }
        if (!saveQueued && writing is not { IsFaulted: true }) return;
        try
        {
            var text = heldText ?? RecordsText();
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
            Log.Info("JSON Load: " + Excerpt(text));
            var save = SaveJson.Deserialize(text, out var keepAside);
            keepAsideTag ??= keepAside;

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

    // the log shows a save's start and size: a damaged file may be megabytes, and it is written every few seconds
    const int LoggedChars = 2048;

    internal static string Excerpt(string text)
    {
        int bytes = System.Text.Encoding.UTF8.GetByteCount(text);
        var shown = text.Length <= LoggedChars ? text.TrimEnd('\n') : text[..LoggedChars] + "...";
        return $"{shown} ({bytes} bytes)";
    }

    static Task DelayMs(int ms) => GameLoop.HasCurrent ? GameLoop.Current.Delays.Delay(ms) : Task.Delay(ms);

}
