/*
 * Sums up the trial results of a sweep as counts and as a readable report. Each count is worked
 * out from the shared result list when it is read; Counts gathers them under names, and Report
 * prints those and then examples grouped from Faulty. Faulty and the Faults sum apply the same
 * tests separately, so a new kind of fault has to go into both.
 */
using System.Text;

namespace Chainmarch.SaveSweep;

/// <summary>The sweep's counts by kind, and a few examples of each fault.</summary>
public sealed class SweepTally
{
    readonly List<TrialResult> results;

    SweepTally(List<TrialResult> results) => this.results = results;

    /// <summary>
    /// Keeps the caller's list, not a copy, so results added later show in the counts.
    /// </summary>
    public static SweepTally Of(List<TrialResult> results) => new(results);

    public int Total => results.Count;
    public int Warned => results.Count(r => r.Warned);
    public int SilentResets => results.Count(r => r.SilentReset);
    /// <summary>
    /// Together with SilentResets this makes up all resets, since a silent one is a reset without a
    /// warning.
    /// </summary>
    public int WarnedResets => results.Count(r => r.RunReset && r.Warned);
    public int Stuck => Count("stuck");
    public int NoProgress => Count("noProgress");
    public int NeverEnded => Count("neverEnded");
    public int RunawayTime => Count("runawayTime");
    public int RunawayMemory => Count("runawayMemory");
    public int Crashed => Count("crashed");
    public int Gained => results.Count(r => r.Gained.Count > 0);
    public int SilentlyLost => results.Count(r => r.SilentlyLost.Count > 0);
    public int Unreadable => results.Count(r => r.Unreadable);
    /// <summary>
    /// A subset of Unreadable, so Faults can subtract it: 5 unreadable with 3 kept leaves 2 faults.
    /// </summary>
    public int UnreadableKept => results.Count(r => r.Unreadable && r.KeptAside);

    /// <summary>Cases that show a fault: a run that cannot go on, a runaway, a crash, or a change or loss unseen.</summary>
    public int Faults => Stuck + NoProgress + NeverEnded + RunawayTime + RunawayMemory + Crashed + Gained + SilentlyLost + SilentResets + (Unreadable - UnreadableKept);

    /// <summary>
    /// The name must match what SaveTrial sets, letter for letter; a misspelt one counts 0 without
    /// an error.
    /// </summary>
    int Count(string outcome) => results.Count(r => r.Outcome == outcome);

    /// <summary>
    /// The eight outcome entries add up to "cases" for results from SaveTrial; the others cut
    /// across them.
    /// </summary>
    public Dictionary<string, int> Counts() => new()
    {
        ["cases"] = Total,
        ["loadsThatWarned"] = Warned,
        ["silentResets"] = SilentResets,
        ["resetsWithWarning"] = WarnedResets,
        ["stuck"] = Stuck,
        ["noProgress"] = NoProgress,
        ["neverEnded"] = NeverEnded,
        ["runawayTime"] = RunawayTime,
        ["runawayMemory"] = RunawayMemory,
        ["crashed"] = Crashed,
        ["ownedChangedWithoutFile"] = Gained,
        ["ownedLostSilently"] = SilentlyLost,
        ["unreadable"] = Unreadable,
        ["unreadableKeptAside"] = UnreadableKept,
        ["playedOn"] = Count("playsOn"),
        ["ended"] = Count("ended"),
    };

    public string Report()
    {
        var sb = new StringBuilder();
        foreach (var (key, value) in Counts()) sb.AppendLine($"{key,-26}{value,7}");
        // Needs at least one result, because Max throws on an empty list of numbers.
        sb.AppendLine($"{"slowest case (s)",-26}{results.Max(r => r.WallSeconds),7:F1}");
        // Whole megabytes, rounded down.
        sb.AppendLine($"{"most allocated (MB)",-26}{results.Max(r => r.AllocatedBytes) / (1 << 20),7}");
        foreach (var fault in Faulty().GroupBy(f => f.why))
        {
            sb.AppendLine($"-- {fault.Key}: {fault.Count()}");
            // The heading gives the full count, so 40 cases show as 40 with six lines under it.
            // Detail, when set, is shown in place of what was gained or lost.
            foreach (var (r, _) in fault.Take(6))
                sb.AppendLine($"   {r.Save} ({r.NodesCompleted} nodes; {r.Detail ?? string.Join("; ", r.Gained.Concat(r.SilentlyLost))}{(r.FirstWarning is { } w ? "; first warning: " + Cut(w) : "")})");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Yields a result once per fault: a crashed trial that also gained gold comes out twice, and
    /// Faults counts it twice as well.
    /// </summary>
    public IEnumerable<(TrialResult r, string why)> Faulty()
    {
        foreach (var r in results)
        {
            if (r.Outcome is "stuck" or "noProgress" or "neverEnded" or "runawayTime" or "runawayMemory" or "crashed") yield return (r, r.Outcome);
            if (r.Gained.Count > 0) yield return (r, "owned changed without the file");
            if (r.SilentlyLost.Count > 0) yield return (r, "owned lost silently");
            if (r.SilentReset) yield return (r, "silent reset");
            if (r.Unreadable && !r.KeptAside) yield return (r, "unreadable file not kept aside");
        }
    }

    /// <summary>
    /// 160 characters stay whole; 161 become 163 with the dots.
    /// </summary>
    static string Cut(string s) => s.Length <= 160 ? s : s[..160] + "...";
}
