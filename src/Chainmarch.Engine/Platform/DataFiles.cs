using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Chainmarch.Engine.Platform;

/// <summary>
/// Whole-file text in one data folder. Writes go to a temp file beside the target, are flushed to disk and then
/// renamed over it, so a crash mid-write leaves the previous file whole. Awaited from the game thread, continuations
/// come back to it.
/// </summary>
public sealed class DataFiles
{
    public const string TempSuffix = ".tmp";
    static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);
    // reading refuses bytes that are not UTF-8: replacing them would quietly change the text when it is written back
    static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    // one lock per file on disk, whichever game writes it
    static readonly ConcurrentDictionary<string, object> fileLocks = new(StringComparer.Ordinal);

    // lets tests stand in for a crash between writing the temp file and replacing the target
    internal Action<string>? AfterTempWritten;

    readonly string root;

    /// <summary>Files inside root; the folder is made on first use.</summary>
    public DataFiles(string root) => this.root = System.IO.Path.GetFullPath(root);

    /// <summary>The folder's full path, without touching the disk.</summary>
    public string Folder => root;

    /// <summary>The folder itself, created if missing.</summary>
    public string Root
    {
        get
        {
            DataFolder.Ensure(root);
            return root;
        }
    }

    /// <summary>The full path of a name inside the data folder; throws for names that would leave it.</summary>
    public string PathOf(string name)
    {
        if (!TryPathOf(name, out var full, out var reason)) throw new ArgumentException($"File name '{name}' refused: {reason}", nameof(name));
        return full;
    }

    public bool IsValidName(string name) => TryPathOf(name, out _, out _);

    bool TryPathOf(string name, out string full, out string reason)
    {
        full = "";
        if (string.IsNullOrWhiteSpace(name)) { reason = "empty"; return false; }
        if (name.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || name.Contains('\0')) { reason = "invalid characters"; return false; }
        if (Path.IsPathRooted(name) || name.StartsWith('/') || name.StartsWith('\\')) { reason = "rooted path"; return false; }
        foreach (var part in name.Split('/', '\\'))
            if (part == "..") { reason = "parent segment"; return false; }
        var root = Root;
        full = Path.GetFullPath(Path.Combine(root, name));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal)) { reason = "outside the data folder"; return false; }
        reason = "";
        return true;
    }

    public bool Exists(string name) => File.Exists(PathOf(name));

    /// <summary>The whole file as text; throws (a DecoderFallbackException) when it is not valid UTF-8.</summary>
    public async Task<string> ReadTextAsync(string name)
    {
        var full = PathOf(name);
        return await File.ReadAllTextAsync(full, strictUtf8);
    }

    public async Task WriteTextAsync(string name, string text)
    {
        var full = PathOf(name);
        // done once the file is in place, whoever waits: a shutdown may block on it from the game thread
        await Task.Run(() => WriteAtomic(full, text)).ConfigureAwait(false);
    }

    /// <summary>The blocking form, for shutdown paths and background writers.</summary>
    public void WriteText(string name, string text) => WriteAtomic(PathOf(name), text);

    /// <summary>Appends text (not atomic: for logs and event streams that only grow).</summary>
    public void AppendText(string name, string text)
    {
        var full = PathOf(name);
        lock (LockFor(full))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.AppendAllText(full, text, utf8);
        }
    }

    public bool Delete(string name)
    {
        var full = PathOf(name);
        lock (LockFor(full))
        {
            if (!File.Exists(full)) return false;
            File.Delete(full);
            return true;
        }
    }

    /// <summary>
    /// Moves a file aside as "name.tag-&lt;UTC timestamp&gt;" so it survives the next write; returns the new name,
    /// or null when there was no file.
    /// </summary>
    public string? KeepAside(string name, string tag) => SetAside(name, tag, copy: false);

    /// <summary>Like KeepAside, but the file itself stays where it is until something replaces it.</summary>
    public string? CopyAside(string name, string tag) => SetAside(name, tag, copy: true);

    string? SetAside(string name, string tag, bool copy)
    {
        var full = PathOf(name);
        lock (LockFor(full))
        {
            if (!File.Exists(full)) return null;
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            var asideName = $"{name}.{tag}-{stamp}";
            for (int n = 1; File.Exists(PathOf(asideName)); n++) asideName = $"{name}.{tag}-{stamp}-{n}";
            if (copy) File.Copy(full, PathOf(asideName));
            else File.Move(full, PathOf(asideName));
            return asideName;
        }
    }

    static object LockFor(string full) => fileLocks.GetOrAdd(full, static _ => new object());

    void WriteAtomic(string full, string text)
    {
        // one writer per target, so the fixed temp name is never shared; a leftover from a crash is simply overwritten
        lock (LockFor(full))
        {
            var dir = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(dir);
            var temp = full + TempSuffix;
            try
            {
                using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(utf8.GetBytes(text));
                    fs.Flush(flushToDisk: true);
                }
                AfterTempWritten?.Invoke(temp);
                File.Move(temp, full, overwrite: true);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
