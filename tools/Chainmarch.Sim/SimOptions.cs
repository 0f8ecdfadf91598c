using System.Globalization;

namespace Chainmarch.Sim;

/// <summary>What one headless run plays: which level, for how long, with which seed, steered by the bot or not.</summary>
public sealed record SimOptions
{
    public const string DefaultLevel = SimLevels.Glade;

    public string Level { get; init; } = DefaultLevel;
    /// <summary>
    /// Game seconds to play; unset, a fight plays until it is over (at most FightSecondsLimit), a whole run until it
    /// ends (at most RunSecondsLimit), the rest 60.
    /// </summary>
    public double Seconds { get => seconds ?? (Run ? RunSecondsLimit : IsFight ? FightSecondsLimit : 60); init => seconds = value; }
    double? seconds;
    // a level the bot can neither win nor lose still comes to an end
    public const double FightSecondsLimit = 900;
    public const double RunSecondsLimit = 4 * 3600;
    /// <summary>Plays a whole run from the world: the map, its nodes and fights, to the run's end or a loss.</summary>
    public bool Run { get; init; }
    /// <summary>In a run, a fight still going after this many seconds is won at once; null lets fights play out.</summary>
    public double? FightSeconds { get; init; }
    public int Seed { get; init; } = 1;
    public bool Bot { get; init; }
    /// <summary>Enemies for the open stress field; null plays the named level.</summary>
    public int? Stress { get; init; }
    /// <summary>Info lines go to standard error too, not only warnings and errors.</summary>
    public bool Verbose { get; init; }
    public bool Help { get; init; }
    /// <summary>The data folder to play in and keep (--data); null leaves it to CHAINMARCH_DATA_DIR, else a private temp folder.</summary>
    public string? DataDir { get; init; }
    /// <summary>The content folder to read instead of the shipped one (--content).</summary>
    public string? ContentDir { get; init; }

    // a day of game time is already five million frames, each timed and kept for the percentiles
    public const double MaxSeconds = 24 * 3600;

    public static string Usage =>
        "usage: Chainmarch.Sim [--level ID | --run [--fight-seconds S]] [--seconds S] [--seed N] [--bot] [--stress ENEMIES]\n" +
        "                      [--data DIR] [--content DIR] [--verbose]\n" +
        "  --level ID        the level to play (default glade; known: " + SimLevels.KnownList + ")\n" +
        "  --seconds S       game seconds to play at 60 frames a second, up to " + MaxSeconds + " (default 60; a fight stops\n" +
        "                    at its end, by default within " + FightSecondsLimit + ")\n" +
        "  --run             play a whole run from the world: pick nodes, fight, rest, take treasure, recruit, pick the\n" +
        "                    next area, until the run ends, is lost, or --seconds (default " + RunSecondsLimit + ") run out\n" +
        "  --fight-seconds S in a run, win a fight still going after S seconds at once (keeps long runs short)\n" +
        "  --seed N          seeds the game's shared generator and the stress field's placement, or the run (default 1)\n" +
        "  --bot             steer the lead: away from walls and rivers, toward the nearest enemy group\n" +
        "  --stress ENEMIES  a large open field with this many enemies in groups of five and a party of ten\n" +
        "  --data DIR        play with this data folder (save, settings, logs) and keep it afterwards; without it\n" +
        "                    CHAINMARCH_DATA_DIR is used and kept the same way, and with neither the run plays in a\n" +
        "                    private temp folder that is deleted at the end\n" +
        "  --content DIR     read the authored content from this folder instead of the shipped one (or CHAINMARCH_CONTENT);\n" +
        "                    contentErrors and contentWarnings count the problems logged while it is read at start-up\n" +
        "  --verbose         echo every log line to standard error, not only warnings and errors\n" +
        "Prints one JSON line with the run's figures last; exit code 0 clean, 1 errors were logged, 2 bad options.";

    /// <summary>Reads the command line; on a mistake returns null and says what was wrong.</summary>
    public static SimOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new SimOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--bot":
                    o = o with { Bot = true };
                    break;
                case "--verbose":
                    o = o with { Verbose = true };
                    break;
                case "--level":
                    var id = Value();
                    if (id == null) { error = "--level needs a level id"; return null; }
                    if (!SimLevels.IsKnown(id)) { error = $"unknown level '{id}' (known: {SimLevels.KnownList})"; return null; }
                    o = o with { Level = id };
                    break;
                case "--seconds":
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0 || s > MaxSeconds)
                    { error = $"--seconds needs a number of seconds from 0 to {MaxSeconds}"; return null; }
                    o = o with { Seconds = s };
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                    { error = "--seed needs a whole number"; return null; }
                    o = o with { Seed = seed };
                    break;
                case "--run":
                    o = o with { Run = true };
                    break;
                case "--fight-seconds":
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var fs) || !double.IsFinite(fs) || fs <= 0 || fs > MaxSeconds)
                    { error = $"--fight-seconds needs a number of seconds above 0, up to {MaxSeconds}"; return null; }
                    o = o with { FightSeconds = fs };
                    break;
                case "--stress":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0 || n > MaxStress)
                    { error = $"--stress needs a number of enemies from 0 to {MaxStress}"; return null; }
                    o = o with { Stress = n };
                    break;
                case "--data":
                    var data = Value();
                    if (string.IsNullOrWhiteSpace(data)) { error = "--data needs a folder"; return null; }
                    if (File.Exists(data)) { error = $"--data {data} is a file, not a folder"; return null; }
                    o = o with { DataDir = Path.GetFullPath(data) };
                    break;
                case "--content":
                    var content = Value();
                    if (string.IsNullOrWhiteSpace(content)) { error = "--content needs a folder"; return null; }
                    if (!Directory.Exists(content)) { error = $"--content {content} is not a folder"; return null; }
                    o = o with { ContentDir = Path.GetFullPath(content) };
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }
        if (o.Stress != null && args.Contains("--level"))
        {
            error = "--stress plays its own open field; leave out --level";
            return null;
        }
        if (o.Run && (o.Stress != null || args.Contains("--level")))
        {
            error = "--run plays the run's own levels; leave out --level and --stress";
            return null;
        }
        if (o.FightSeconds != null && !o.Run)
        {
            error = "--fight-seconds is for --run";
            return null;
        }
        return o;
    }

    // far beyond any level; keeps a typo from asking for a field the size of a continent
    public const int MaxStress = 100_000;

    /// <summary>A real fight (area:difficulty), which ends in a win or a loss.</summary>
    public bool IsFight => !Run && Stress == null && SimLevels.TryParseFight(Level, out _, out _);

    public const string RunName = "run";

    /// <summary>What the report calls the level played.</summary>
    public string LevelName => Run ? RunName : Stress != null ? SimLevels.StressName : Level;

    /// <summary>
    /// Where the game keeps its data, and whether the folder is the runner's own to delete: --data, else a set
    /// CHAINMARCH_DATA_DIR, both kept; with neither a fresh temp folder.
    /// </summary>
    public (string path, bool keep) ResolveDataDir(Func<string, string?> environment)
    {
        if (DataDir != null) return (DataDir, true);
        var env = environment(Chainmarch.Engine.Platform.DataFolder.EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return (Path.GetFullPath(env), true);
        return (Path.Combine(Path.GetTempPath(), "chainmarch-sim-" + Guid.NewGuid().ToString("N")), false);
    }

    /// <summary>Whole frames to play at the fixed step.</summary>
    public int Frames => (int)Math.Round(Seconds * SimRunner.FramesPerSecond);
}
