using Chainmarch.Engine;
using Chainmarch.Engine.Platform;

namespace Chainmarch.Game.Analytics;

/// <summary>
/// The game's door to the usage-event recorder. Senders record without looking at consent;
/// only starting and stopping collection follows the player's answer.
/// </summary>
public static class GameAnalytics
{
    /// <summary>Starts the recorder's initialisation; start-up does not wait for it.</summary>
    public static void Initialise() => _ = InitialiseAsync();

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

    public static void StartDataCollection() => Engine.Platform.Analytics.StartDataCollection();
    public static void StopDataCollection() => Engine.Platform.Analytics.StopDataCollection();

    public static void RecordEvent(string name, IReadOnlyDictionary<string, AnalyticsValue>? parameters = null) =>
        Engine.Platform.Analytics.RecordEvent(name, parameters);
}
