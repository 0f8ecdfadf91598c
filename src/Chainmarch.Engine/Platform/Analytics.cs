/*
 * Forwards to the usage recorder of the current game loop's platform and keeps no state of its
 * own.
 */
namespace Chainmarch.Engine.Platform;

/// <summary>The running game's usage log: the recorder of the current loop's platform.</summary>
public static class Analytics
{
    public const string FileName = AnalyticsRecorder.FileName;

    /// <summary>
    /// Looked up on each access rather than cached, so once another loop becomes current, the
    /// flags, events and flushes here belong to that loop's recorder.
    /// </summary>
    static AnalyticsRecorder Recorder => GamePlatform.Current.Analytics;

    public static bool IsInitialized => Recorder.IsInitialized;
    public static bool IsCollecting => Recorder.IsCollecting;
    public static Task InitializeAsync() => Recorder.InitializeAsync();
    public static void StartDataCollection() => Recorder.StartDataCollection();
    public static void StopDataCollection() => Recorder.StopDataCollection();
    public static void RecordEvent(string name, IReadOnlyDictionary<string, AnalyticsValue>? parameters = null) =>
        Recorder.RecordEvent(name, parameters);
    public static void Flush() => Recorder.Flush();
}
