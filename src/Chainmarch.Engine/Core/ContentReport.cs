using System.Text.Json;

namespace Chainmarch.Engine;

/// <summary>
/// What the content checks found while the authored files were read: each problem names its file, entry and
/// field, is logged as it is found, and the start-up summary lists what was skipped.
/// </summary>
public sealed class ContentReport
{
    public readonly record struct Problem(LogLevel Level, string File, string Entry, string Field, string Message)
    {
        public override string ToString()
        {
            var where = Field.Length > 0 ? $"{File}, {Entry}, field '{Field}'" : $"{File}, {Entry}";
            return $"Content {(Level == LogLevel.Error ? "error" : "warning")} in {where}: {Message}";
        }
    }

    readonly List<Problem> problems = new();
    readonly bool logs;

    /// <param name="logs">False for a report that only collects, for checks whose findings another line already says.</param>
    public ContentReport(bool logs = true) => this.logs = logs;

    readonly List<string> skipped = new();
    readonly List<string> damaged = new();

    public IReadOnlyList<Problem> Problems => problems;
    /// <summary>"file: entry" for every entry left out.</summary>
    public IReadOnlyList<string> Skipped => skipped;
    public int Errors => problems.Count(p => p.Level == LogLevel.Error);
    public int Warnings => problems.Count(p => p.Level == LogLevel.Warning);

    public ContentFile File(string file) => new(this, file);

    /// <summary>The current game's report when one runs, else a report nobody keeps (the lines are still logged).</summary>
    public static ContentReport Of(Func<ContentReport> current) => GameLoop.HasCurrent ? current() : new ContentReport();

    public void Add(LogLevel level, string file, string entry, string field, string message)
    {
        var p = new Problem(level, file, entry, field, message);
        problems.Add(p);
        var key = $"{file}: {entry}";
        if (level == LogLevel.Error && !damaged.Contains(key)) damaged.Add(key);
        if (logs) Log.Write(level, p.ToString());
    }

    internal void NoteSkipped(string file, string entry)
    {
        var key = $"{file}: {entry}";
        if (!skipped.Contains(key)) skipped.Add(key);
    }

    /// <summary>One line for the top of the log: clean, or how many problems and which entries were damaged.</summary>
    public string Summary() => problems.Count == 0
        ? "Content checked: every file read clean"
        : $"Content checked: {Errors} error(s), {Warnings} warning(s)" + (damaged.Count > 0 ? "; damaged " + string.Join("; ", damaged) : "");
}

/// <summary>The checks of one content file; every check names the entry and field it looked at.</summary>
public readonly struct ContentFile
{
    readonly ContentReport report;
    public string Name { get; }

    internal ContentFile(ContentReport report, string name)
    {
        this.report = report;
        Name = name;
    }

    public void Error(string entry, string field, string message) => report.Add(LogLevel.Error, Name, entry, field, message);
    public void Warning(string entry, string field, string message) => report.Add(LogLevel.Warning, Name, entry, field, message);

    /// <summary>An error for an entry that is left out of the game.</summary>
    public void Skip(string entry, string field, string message)
    {
        Error(entry, field, message + "; entry skipped");
        report.NoteSkipped(Name, entry);
    }

    /// <summary>The whole file is unusable.</summary>
    public void FileError(string message)
    {
        report.Add(LogLevel.Error, Name, "whole file", "", message);
        report.NoteSkipped(Name, "whole file");
    }

    /// <summary>An entry JSON could not turn into its record: the reader's path names the field.</summary>
    public void Unreadable(string entry, Exception ex)
    {
        var field = ex is JsonException { Path: { Length: > 0 } path } ? FieldOf(path) : "";
        Skip(entry, field, $"unreadable ({Reason(ex)})");
    }

    /// <summary>The reader's message without the position it tacks on (the entry and field say where).</summary>
    public static string Reason(Exception ex)
    {
        var why = ex.Message;
        int cut = why.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? why[..cut] : why;
    }

    // "$.targetCone.coneRange" reads as "targetCone.coneRange"
    static string FieldOf(string path) => path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');

    /// <summary>False (and an error) unless ok; the caller decides whether the entry goes or the value is replaced.</summary>
    public bool Require(bool ok, string entry, string field, string problem)
    {
        if (!ok) Skip(entry, field, problem);
        return ok;
    }

    /// <summary>A finite number within [min, max]; an error that skips the entry otherwise.</summary>
    public bool InRange(double value, double min, double max, string entry, string field) =>
        Require(double.IsFinite(value) && value >= min && value <= max, entry, field,
            $"{Show(value)} is outside {Show(min)} to {Show(max)}");

    /// <summary>A finite number above min (and at most max); an error that skips the entry otherwise.</summary>
    public bool Above(double value, double min, double max, string entry, string field) =>
        Require(double.IsFinite(value) && value > min && value <= max, entry, field,
            $"{Show(value)} must be above {Show(min)} and at most {Show(max)}");

    /// <summary>An enumeration value the game knows (JSON also lets numbers through).</summary>
    public bool Known<T>(T value, string entry, string field) where T : struct, Enum =>
        Require(Enum.IsDefined(value), entry, field, $"{Convert.ToInt64(value)} is not a known {typeof(T).Name}");

    static string Show(double v) => v.ToString(Math.Abs(v) >= 1e6 ? "0.##E+0" : "0.###", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Each item of a list read as a T and named for messages (by idField, else its place); an item that cannot
    /// turn into a T is named with the field at fault and left out, so one bad entry does not take the rest with it.
    /// </summary>
    public IEnumerable<(string Entry, T? Value)> Entries<T>(IEnumerable<JsonElement> items, string idField, string kind, JsonSerializerOptions options)
    {
        var file = this;
        int index = 0;
        foreach (var item in items)
        {
            index++;
            var entry = EntryName(item, idField, index, kind);
            T? value;
            try { value = item.Deserialize<T>(options); }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException)
            {
                file.Unreadable(entry, ex);
                continue;
            }
            yield return (entry, value);
        }
    }

    /// <summary>The entry's name for messages: its id field when it has one, else its place in the file.</summary>
    public static string EntryName(JsonElement item, string idField, int index, string kind = "entry")
    {
        if (item.ValueKind == JsonValueKind.Object)
            foreach (var p in item.EnumerateObject())
                if (string.Equals(p.Name, idField, StringComparison.OrdinalIgnoreCase) && p.Value.ValueKind is JsonValueKind.String or JsonValueKind.Number)
                {
                    var id = p.Value.ToString();
                    if (id.Length > 0) return $"{kind} '{id}'";
                }
        return $"{kind} #{index}";
    }
}
