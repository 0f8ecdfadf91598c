using Chainmarch.Engine;
using Chainmarch.Engine.Platform;

namespace Chainmarch.Game.Analytics;

/// <summary>
/// The game's door to the usage-event recorder. Senders record without looking at consent;
/// only starting and stopping collection follows the player's answer.
/// </summary>
public static class GameAnalytics
{
    /// <summary>Starts the recorder's initialisation; the task ends when it is done, well or not, and never throws.</summary>
    public static Task Initialise() => InitialiseAsync();

    static async Task InitialiseAsync()
    {
        try
        {
            await Engine.Platform.Analytics.InitializeAsync();
            Log.Info("Analytics started");
        }
        catch (Exception ex)
        {
            Log.Error($"Analytics could not start: {ex.Message}; events will be dropped");
        }
    }

    /// <summary>Starts collection once the recorder is ready; events before then are dropped, not kept for later.</summary>
    public static async Task StartDataCollection(Task initialised)
    {
        await initialised;
        if (!Engine.Platform.Analytics.IsInitialized) return;
        // the player may have opted out while the recorder was still starting
        if (Prefs.GetInt(Core.GameManager.CollectDataKey, Core.GameManager.NotAsked) != 1) return;
        Engine.Platform.Analytics.StartDataCollection();
    }

    public static void StopDataCollection() => Engine.Platform.Analytics.StopDataCollection();

    /// <summary>A hero bought with gold, with the gold left after paying; for the shop to send once the purchase holds.</summary>
    public static void HeroUnlock(int heroID) => RecordEvent("HeroUnlock", new Dictionary<string, AnalyticsValue>
    {
        ["heroID"] = heroID,
        ["softUnlock"] = true,
        ["goldBalance"] = Registries.BankService.GetSoftFunds(),
    });

    public static void RecordEvent(string name, IReadOnlyDictionary<string, AnalyticsValue>? parameters = null) =>
        Engine.Platform.Analytics.RecordEvent(name, parameters);
}
