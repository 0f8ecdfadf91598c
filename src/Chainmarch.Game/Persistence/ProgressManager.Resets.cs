/*
 * Wipes saved progress, wholly or one record at a time, by swapping in fresh records and awaiting
 * SaveProgress, which writes the whole file. PartyService and PurchaseService work on their own
 * copies of the lists, so they keep the old contents until their LoadFromSave runs.
 */
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;

namespace Chainmarch.Game.Persistence;

// Resets replace records with defaults and write at once, outside the queue.
public sealed partial class ProgressManager
{
    public static async Task ResetAll()
    {
        levelSave = new();
        runSave = new();
        purchaseSave = new();
        progressSave = new();
        heroSaves = null;
        Prefs.DeleteAll();
        await SaveProgress();
        Log.Info("progress deleted");
    }

    public static async Task ResetLevelProgress()
    {
        levelSave = new();
        await SaveProgress();
    }

    public static async Task ResetRunProgress()
    {
        runSave = new();
        await SaveProgress();
    }

    public static async Task ResetHeroProgress()
    {
        // RecordsText writes null heroes as an empty list.
        heroSaves = null;
        await SaveProgress();
    }

    public static async Task ResetPurchaseProgress()
    {
        purchaseSave = new();
        await SaveProgress();
    }

    public static async Task ResetProgress()
    {
        progressSave = new();
        await SaveProgress();
    }
}
