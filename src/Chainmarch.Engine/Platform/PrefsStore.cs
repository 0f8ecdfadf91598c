/*
 * Keeps number preferences in a dictionary that is loaded from the file on first use and written
 * back whole after a change. Setters and deletes change the dictionary under the gate, then queue
 * a background write. Writes are chained one after another, and each takes its text from the
 * dictionary as it stands when the write starts, so a burst of changes can share one write. The
 * gate guards the dictionary, the writer task and the queued flag, but is not held while the file
 * is written. Flush waits for the chain, and Reload flushes before it drops the dictionary.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Chainmarch.Engine.Platform;

/// <summary>
/// The preference store: int and float values by text key, kept in prefs.json in the data folder as one flat object.
/// Reads are served from memory; every change is written in the background, atomically, latest state wins.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    /// <summary>
    /// The number field not in use is set to 0, so the record's own equality tells Set whether a
    /// value has changed.
    /// </summary>
    readonly record struct Value(bool IsFloat, int Int, float Float);

    readonly object gate = new();
    readonly DataFiles files;

    public PrefsStore(DataFiles files) => this.files = files;
    Dictionary<string, Value>? values;
    /// <summary>
    /// Tail of the write chain: a new write continues from it, so two writes never overlap and
    /// waiting for it covers the earlier ones.
    /// </summary>
    Task writer = Task.CompletedTask;
    /// <summary>
    /// True from queuing a write until that write takes its text; changes made in between are
    /// covered by it and queue nothing more.
    /// </summary>
    bool writeQueued;

    /// <summary>A whole float stored under the key (1.0, written by hand or another tool) reads as that int.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        string note;
        int result;
        lock (gate)
        {
            if (!Values.TryGetValue(key, out var v)) return defaultValue;
            if (!v.IsFloat) return v.Int;
            var shown = FloatText(v.Float);
            // The upper bound is exclusive because 2147483648 is one more than an int can hold. So
            // 3.0 gives 3, while 2.5 and 3E+09 give the default.
            if (v.Float == MathF.Floor(v.Float) && v.Float >= -2147483648f && v.Float < 2147483648f)
            {
                result = (int)v.Float;
                // Stored back as an int so later reads neither convert nor warn again. No write is
                // queued, so the file keeps the float until another change is written.
                Values[key] = new Value(false, result, 0f);
                note = $"Prefs: '{key}' = {shown} read as the whole number {result}";
            }
            else
            {
                // dropped from memory so the warning comes once; the next write leaves it out
                Values.Remove(key);
                result = defaultValue;
                note = $"Prefs: '{key}' = {shown} is not a whole number; {defaultValue} used";
            }
        }
        Log.Warning(note);
        return result;
    }

    /// <summary>An int stored under the key reads as its float value.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            if (!Values.TryGetValue(key, out var v)) return defaultValue;
            // An int beyond 2^24 may be rounded: 16777217 reads as 16777216.
            return v.IsFloat ? v.Float : v.Int;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Value(false, value, 0f));

    public void SetFloat(string key, float value)
    {
        // NaN and the infinities have no JSON number form, so Serialize could not write them.
        if (!float.IsFinite(value))
        {
            Log.Warning($"Prefs: {key} = {value} refused, not a finite number");
            return;
        }
        Set(key, new Value(true, 0, value));
    }

    public bool HasKey(string key)
    {
        lock (gate) return Values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (gate)
            if (!Values.Remove(key)) return;
        QueueWrite();
    }

    public void DeleteAll()
    {
        lock (gate) Values.Clear();
        QueueWrite();
    }

    /// <summary>Blocks until every change so far is on disk (shutdown, tests).</summary>
    public void Flush()
    {
        Task pending;
        // The task is fetched under the gate but waited for outside it: WriteNow needs the gate to
        // take its text, so waiting inside would deadlock.
        lock (gate) pending = writer;
        pending.Wait();
    }

    /// <summary>Forgets the in-memory copy; the next read loads the file again (tests, a changed data folder).</summary>
    public void Reload()
    {
        // Must come before the drop: a queued write that ran afterwards would load the old file
        // and write that back, losing the changes.
        Flush();
        lock (gate) values = null;
    }

    void Set(string key, Value value)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Warning("Prefs: empty key refused");
            return;
        }
        lock (gate)
        {
            if (Values.TryGetValue(key, out var old) && old == value) return;
            Values[key] = value;
        }
        QueueWrite();
    }

    /// <summary>
    /// Callers hold the gate, since the load and the assignment are not guarded here.
    /// </summary>
    Dictionary<string, Value> Values => values ??= Load();

    void QueueWrite()
    {
        lock (gate)
        {
            if (writeQueued) return;
            writeQueued = true;
            writer = writer.ContinueWith(_ => WriteNow(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    void WriteNow()
    {
        string text;
        lock (gate)
        {
            // Cleared under the same lock that takes the text: a change made earlier is in the
            // text, and a later one queues another write.
            writeQueued = false;
            text = Serialize(Values);
        }
        try { files.WriteText(FileName, text); }
        catch (Exception ex) { Log.Error($"Prefs: writing {FileName} failed: {ex.Message}"); }
    }

    string Serialize(Dictionary<string, Value> map)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, v) in map.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WritePropertyName(key);
                if (!v.IsFloat) w.WriteNumberValue(v.Int);
                else w.WriteRawValue(FloatText(v.Float));
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    // keeps a decimal point so a float never reads back as an int
    static string FloatText(float value)
    {
        // "R" gives text that parses back to the same float: 5 becomes "5.0", while 1E+20 already
        // has an exponent and stays as it is.
        var s = value.ToString("R", CultureInfo.InvariantCulture);
        return s.IndexOfAny(new[] { '.', 'E', 'e' }) < 0 ? s + ".0" : s;
    }

    Dictionary<string, Value> Load()
    {
        var map = new Dictionary<string, Value>(StringComparer.Ordinal);
        string text;
        try
        {
            if (!files.Exists(FileName)) return map;
            text = File.ReadAllText(files.PathOf(FileName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Prefs: {FileName} could not be read ({ex.Message}); using defaults");
            return map;
        }

        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            // A name that occurs twice keeps its last usable value.
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    int flag = p.Value.ValueKind == JsonValueKind.True ? 1 : 0;
                    Log.Warning($"Prefs: '{p.Name}' = {p.Value.GetRawText()} read as {flag}");
                    map[p.Name] = new Value(false, flag, 0f);
                    continue;
                }
                if (p.Value.ValueKind != JsonValueKind.Number)
                {
                    Log.Warning($"Prefs: '{p.Name}' skipped, not a number");
                    continue;
                }
                var raw = p.Value.GetRawText();
                // The spelling decides the type: 1 is an int, 1.0 a float. A whole number too big
                // for an int, such as 3000000000, is tried as a float next.
                bool looksFloat = raw.IndexOfAny(new[] { '.', 'E', 'e' }) >= 0;
                if (!looksFloat && p.Value.TryGetInt32(out var i)) map[p.Name] = new Value(false, i, 0f);
                else if (p.Value.TryGetSingle(out var f) && float.IsFinite(f)) map[p.Name] = new Value(true, 0, f);
                else Log.Warning($"Prefs: '{p.Name}' skipped, {raw} is out of range");
            }
            return map;
        }
        catch (JsonException ex)
        {
            string? aside = null;
            // Set aside now because the next change writes a new file under the same name.
            try { aside = files.KeepAside(FileName, "unreadable"); }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Prefs: could not move the unreadable {FileName} aside: {moveEx.Message}");
            }
            Log.Error($"Prefs: {FileName} is unreadable ({ex.Message}); kept as {aside ?? "(not moved)"}, starting from defaults");
            map.Clear();
            return map;
        }
    }
}
