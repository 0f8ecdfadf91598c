/*
 * Turns usage events into JSON lines and appends them to a file in the data folder without making
 * the caller wait for the disk. RecordEvent checks the two flags, formats the line on the calling
 * thread and chains the append onto the last queued task. An event is kept only after
 * InitializeAsync has finished and while collection is on; the two may be switched on in either
 * order. Flush waits for the chain to drain.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Chainmarch.Engine.Platform;

/// <summary>One typed analytics parameter: int, float, bool or string.</summary>
public readonly struct AnalyticsValue
{
    readonly object value;
    AnalyticsValue(object value) { this.value = value; }

    public static implicit operator AnalyticsValue(int v) => new(v);
    public static implicit operator AnalyticsValue(float v) => new(v);
    public static implicit operator AnalyticsValue(bool v) => new(v);
    /// <summary>
    /// A null string is stored as empty text, so it comes out as "" and not as JSON null.
    /// </summary>
    public static implicit operator AnalyticsValue(string? v) => new(v ?? "");

    internal void WriteTo(Utf8JsonWriter w)
    {
        switch (value)
        {
            case int i: w.WriteNumberValue(i); break;
            // JSON has no NaN or infinity and the writer throws on them, so only finite floats
            // pass here; the next case writes the others as null.
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case float: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            // Reached by default(AnalyticsValue), whose value is null because no conversion ran.
            default: w.WriteNullValue(); break;
        }
    }

    public override string ToString() => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}

/// <summary>
/// Usage events, kept locally as JSON lines in analytics.jsonl while the player allows collection.
/// Events before initialisation or while collection is off are dropped.
/// </summary>
public sealed class AnalyticsRecorder
{
    public const string FileName = "analytics.jsonl";

    readonly object gate = new();
    readonly DataFiles files;
    bool initialized, collecting, droppedLogged;
    /// <summary>
    /// Tail of the append chain, read and replaced only under gate; it starts completed, so a Flush
    /// with no events returns at once.
    /// </summary>
    Task writer = Task.CompletedTask;

    public AnalyticsRecorder(DataFiles files) => this.files = files;

    public bool IsInitialized { get { lock (gate) return initialized; } }
    public bool IsCollecting { get { lock (gate) return collecting; } }

    public async Task InitializeAsync()
    {
        // touching the folder off the game thread: a slow disk must not stall start-up
        await Task.Run(() => _ = files.Root);
        lock (gate) initialized = true;
        Log.Info("Analytics initialised");
    }

    public void StartDataCollection()
    {
        lock (gate) collecting = true;
        Log.Info("Analytics collection started");
    }

    public void StopDataCollection()
    {
        lock (gate) collecting = false;
        Log.Info("Analytics collection stopped");
    }

    public void RecordEvent(string name, IReadOnlyDictionary<string, AnalyticsValue>? parameters = null)
    {
        string line;
        lock (gate)
        {
            if (!initialized || !collecting)
            {
                if (!droppedLogged)
                {
                    droppedLogged = true;
                    Log.Info($"Analytics event '{name}' dropped: {(initialized ? "collection is off" : "not initialised yet")} (further drops are not logged)");
                }
                return;
            }
            // Formatted before returning, so the caller may change or reuse the dictionary
            // afterwards.
            line = Format(name, parameters);
            // Each append starts after the one before it ends, which keeps the lines in recording
            // order; the default scheduler runs them off the game thread.
            writer = writer.ContinueWith(_ => Append(line), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Blocks until every recorded event is on disk (shutdown, tests).</summary>
    public void Flush()
    {
        Task pending;
        // Only the tail is taken under the lock; waiting outside it lets other threads go on
        // recording, and events they add later are not waited for.
        lock (gate) pending = writer;
        pending.Wait();
    }

    static string Format(string name, IReadOnlyDictionary<string, AnalyticsValue>? parameters)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("event", name ?? "");
            w.WriteStartObject("params");
            if (parameters != null)
                foreach (var (key, value) in parameters)
                {
                    w.WritePropertyName(key ?? "");
                    value.WriteTo(w);
                }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // Read only after the inner using has closed the writer, which pushes its buffered bytes
        // into the stream. An event "win" with turns = 3 ends in
        // "event":"win","params":{"turns":3}} and a newline.
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    void Append(string line)
    {
        try { files.AppendText(FileName, line); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics event could not be written: {ex.Message}");
        }
    }
}
