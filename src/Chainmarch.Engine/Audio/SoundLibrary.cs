/*
 * Collects sound definitions from JSON files or direct Add calls and hands out rendered clips by
 * name. An Add checks the definition and stores it behind Lazy values without rendering; the
 * render runs through Safely when a lookup or a background worker first asks for the clip. Effects
 * and loops have separate tables, and Get tries effects first. The tables have no lock, so adding
 * should be finished before other threads look names up; only the set of reported names is locked.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Chainmarch.Engine.Art;

namespace Chainmarch.Engine.Audio;

/// <summary>
/// The game's sounds, read from content/audio/*.json. A file holds "sounds" (one-shot effects), an "ambience" or a
/// "music" loop. Clips render once on first use and are cached; Load also renders everything in the background so
/// the first loop does not stall a frame. Unknown names log once and give null.
/// </summary>
public sealed class SoundLibrary
{
    public const string FolderName = "audio";

    /// <summary>
    /// Holds one Lazy per variation, with 1 to 16 of them: variations 0 gives one, 50 gives
    /// sixteen. If a worker is already rendering a clip, a caller waits for that result instead of
    /// rendering it again.
    /// </summary>
    sealed class SoundEntry(SoundDefinition def)
    {
        public readonly SoundDefinition Definition = def;
        public readonly Lazy<AudioClip?>[] Clips = Enumerable.Range(0, Math.Clamp(def.variations, 1, 16))
            .Select(v => new Lazy<AudioClip?>(() => Safely(def.name, () => SoundSynth.Render(def, v)))).ToArray();
    }

    readonly Dictionary<string, SoundEntry> sounds = new(StringComparer.Ordinal);
    /// <summary>
    /// Names and aliases share this table, and an alias points to the same Lazy as its loop, so the
    /// loop renders once.
    /// </summary>
    readonly Dictionary<string, Lazy<AudioClip?>> loops = new(StringComparer.Ordinal);
    readonly List<string> loopNames = new();
    readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>Done when the background render started by Load has finished (at once for a library built by hand).</summary>
    public Task Prerendered { get; private set; } = Task.CompletedTask;

    public IReadOnlyCollection<string> SoundNames => sounds.Keys;
    /// <summary>Loop names without their aliases.</summary>
    public IReadOnlyList<string> LoopNames => loopNames;

    /// <summary>
    /// IncludeFields is essential because the definitions expose fields; without it their keys
    /// would count as unmapped and be refused. Named literals let "NaN" be read, and SoundChecks
    /// then decides where it is allowed.
    /// </summary>
    static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        // a misspelt field would otherwise vanish silently and the sound would quietly change
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>
    /// The field names are the keys of the file format, and null means that the section is absent.
    /// </summary>
    sealed class SoundFile
    {
        public List<SoundDefinition>? sounds = null;
        public AmbienceDefinition? ambience = null;
        public MusicDefinition? music = null;
    }

    /// <summary>Reads every sound file in folder (default content/audio); bad files are logged and skipped.</summary>
    public static SoundLibrary Load(string? folder = null, bool prerender = true)
    {
        var watch = Stopwatch.StartNew();
        folder ??= Path.Combine(ContentPaths.Root, FolderName);
        var library = new SoundLibrary();
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, "*.json");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The empty library still works: lookups give null and Prerendered is already
            // complete.
            Log.Error($"Sound folder {folder} cannot be read ({ex.Message}); the game plays no sounds");
            return library;
        }
        // GetFiles promises no order, and the first definition of a name wins, so sorting makes
        // the winner the same on each machine.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files) library.LoadFile(file);
        // Must follow the last LoadFile, because the background work covers only what is in the
        // tables when it starts.
        if (prerender) library.StartPrerender();
        Log.Info($"Sound library: {library.sounds.Count} sounds and {library.loopNames.Count} loops from {folder} in {watch.ElapsedMilliseconds} ms");
        return library;
    }

    void LoadFile(string path)
    {
        SoundFile? file;
        try
        {
            file = JsonSerializer.Deserialize<SoundFile>(File.ReadAllText(path), JsonOptions);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // One error, even a single unknown key, drops the whole file, including its other
            // sounds.
            Log.Error($"Sound file {path} is not valid ({ex.Message}); skipped");
            return;
        }
        // The JSON text "null" deserializes to null without an exception.
        if (file == null || (file.sounds == null && file.ambience == null && file.music == null))
        {
            Log.Warning($"Sound file {path} holds no sounds, ambience or music; skipped");
            return;
        }
        // Only loops fall back to the file name, so cave.json can hold an unnamed ambience that
        // becomes "cave". A file may hold many effects, so those need their own names.
        string fallbackName = Path.GetFileNameWithoutExtension(path);
        foreach (var def in file.sounds ?? new()) Add(def, path);
        if (file.ambience != null)
        {
            if (string.IsNullOrWhiteSpace(file.ambience.name)) file.ambience.name = fallbackName;
            Add(file.ambience, path);
        }
        if (file.music != null)
        {
            if (string.IsNullOrWhiteSpace(file.music.name)) file.music.name = fallbackName;
            Add(file.music, path);
        }
    }

    public void Add(SoundDefinition def, string source = "code")
    {
        if (def == null || string.IsNullOrWhiteSpace(def.name)) { Log.Warning($"A sound in {source} has no name; skipped"); return; }
        var problem = SoundChecks.Check(def);
        if (problem != null) { Log.Warning($"Sound '{def.name}' in {source}: {problem}; skipped"); return; }
        // Building the entry renders nothing, so a rejected duplicate costs little.
        if (!sounds.TryAdd(def.name, new SoundEntry(def)))
            Log.Warning($"Sound '{def.name}' in {source} is defined twice; the first one is kept");
    }

    public void Add(AmbienceDefinition def, string source = "code")
    {
        var problem = SoundChecks.Check(def);
        if (problem != null) { Log.Warning($"Ambience '{def.name}' in {source}: {problem}; skipped"); return; }
        // The closure keeps the definition itself, so changes made to it before the first render
        // are heard, and they have not been checked.
        AddLoop(def.name, def.aliases, () => LoopSynth.RenderAmbience(def), source);
    }

    public void Add(MusicDefinition def, string source = "code")
    {
        var problem = SoundChecks.Check(def);
        if (problem != null) { Log.Warning($"Music '{def.name}' in {source}: {problem}; skipped"); return; }
        AddLoop(def.name, def.aliases, () => LoopSynth.RenderMusic(def), source);
    }

    void AddLoop(string name, List<string>? aliases, Func<AudioClip> render, string source)
    {
        if (string.IsNullOrWhiteSpace(name)) { Log.Warning($"A loop in {source} has no name; skipped"); return; }
        // Also refuses a name that an earlier loop already uses as an alias.
        if (loops.ContainsKey(name)) { Log.Warning($"Loop '{name}' in {source} is defined twice; the first one is kept"); return; }
        var clip = new Lazy<AudioClip?>(() => Safely(name, render));
        loops[name] = clip;
        loopNames.Add(name);
        // A taken alias is dropped by itself; the loop stays available under its name and its
        // other aliases.
        foreach (var alias in aliases ?? new())
            if (!string.IsNullOrWhiteSpace(alias) && !loops.TryAdd(alias, clip))
                Log.Warning($"Loop alias '{alias}' of '{name}' in {source} is taken; ignored");
    }

    /// <summary>
    /// The null returned on failure is cached by the Lazy, so a broken sound is logged once and not
    /// tried again. Exceptions of other types pass through to whoever asked for the clip.
    /// </summary>
    static AudioClip? Safely(string name, Func<AudioClip> render)
    {
        try { return render(); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or OverflowException or OutOfMemoryException or IndexOutOfRangeException)
        {
            Log.Error($"Sound '{name}' failed to render ({ex.Message}); it stays silent");
            return null;
        }
    }

    void StartPrerender()
    {
        // A copy, so the workers never read the tables. Going through loopNames lists each loop
        // once, whatever its aliases.
        var all = sounds.Values.SelectMany(s => s.Clips).Concat(loopNames.Select(n => loops[n])).ToArray();
        // loops take longest, so they start first and the short effects fill in around them
        Array.Reverse(all);
        // two workers: the loops are ready in a second or two without taking every core from the first frames
        var options = new ParallelOptions { MaxDegreeOfParallelism = 2 };
        Prerendered = Task.Run(() =>
        {
            var watch = Stopwatch.StartNew();
            // Reading Value is what renders the clip; one that a lookup has already rendered costs
            // nothing here.
            Parallel.ForEach(all, options, clip => _ = clip.Value);
            Log.Info($"Sounds rendered in the background in {watch.ElapsedMilliseconds} ms");
        });
    }

    public bool Has(string name) => sounds.ContainsKey(name) || loops.ContainsKey(name);

    /// <summary>
    /// An unknown name gives 0 and is not logged.
    /// </summary>
    public int VariationCount(string name) => sounds.TryGetValue(name, out var e) ? e.Clips.Length : loops.ContainsKey(name) ? 1 : 0;

    /// <summary>A one-shot by name; variations wrap around. Falls back to a loop of that name, so ambience cues resolve too.</summary>
    public AudioClip? Get(string name, int variation = 0)
    {
        if (sounds.TryGetValue(name, out var e))
        {
            int n = e.Clips.Length;
            // In C# the remainder keeps the sign, hence the second step: with 3 variations, 7
            // gives 1 and -1 gives 2. There is at least one clip, so n is never zero.
            return e.Clips[((variation % n) + n) % n].Value;
        }
        if (loops.TryGetValue(name, out var loop)) return loop.Value;
        ReportUnknown(name);
        return null;
    }

    /// <summary>
    /// Draws from rng only when there is a choice, so single sounds do not advance the caller's
    /// random sequence. Unknown names are reported by Get.
    /// </summary>
    public AudioClip? GetRandomVariation(string name, Random rng)
    {
        int n = VariationCount(name);
        return Get(name, n > 1 ? rng.Next(n) : 0);
    }

    /// <summary>
    /// Looks at loops only, so the name of an effect is reported as unknown here. Null can also
    /// mean that the render failed.
    /// </summary>
    public AudioClip? GetLoop(string name)
    {
        if (loops.TryGetValue(name, out var loop)) return loop.Value;
        ReportUnknown(name);
        return null;
    }

    void ReportUnknown(string name)
    {
        bool first;
        // Add returns true only the first time, and Get and GetLoop share the set, so a name is
        // logged once between them. The lock is needed because lookups may come from several
        // threads.
        lock (reported) first = reported.Add(name);
        if (first) Log.Warning($"Sound '{name}' is not in the sound library; it plays nothing");
    }
}
