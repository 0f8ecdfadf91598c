using System.Diagnostics;
using System.Globalization;
using System.Text;
using Chainmarch.Engine;

namespace Chainmarch.Desktop.Diagnostics;

/// <summary>Times the steps from process start to the first frame on screen, logged once when that frame is shown.</summary>
public sealed class StartupPhases
{
    readonly Stopwatch clock;
    readonly double beforeMainMs;
    readonly List<(string Name, double EndMs)> marks = new();
    bool reported;

    public StartupPhases()
    {
        clock = Stopwatch.StartNew();
        beforeMainMs = MsSinceProcessStart();
    }

    /// <summary>Milliseconds from the process starting to this object being made (runtime start-up).</summary>
    public double BeforeMainMs => beforeMainMs;

    /// <summary>Ends the phase called name now.</summary>
    public void Mark(string name)
    {
        if (!reported) marks.Add((name, clock.Elapsed.TotalMilliseconds));
    }

    /// <summary>Total from process start to the last mark.</summary>
    public double TotalMs => beforeMainMs + (marks.Count > 0 ? marks[^1].EndMs : 0);

    public IReadOnlyList<(string Name, double Ms)> Phases
    {
        get
        {
            var list = new List<(string, double)> { ("process start", beforeMainMs) };
            double last = 0;
            foreach (var (name, end) in marks)
            {
                list.Add((name, end - last));
                last = end;
            }
            return list;
        }
    }

    /// <summary>Logs the phases once, e.g. "Start-up 905 ms to the first frame: process start 70, window 180, ...".</summary>
    public void Report()
    {
        if (reported) return;
        reported = true;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"Start-up {TotalMs:0} ms to the first frame:");
        var phases = Phases;
        for (int i = 0; i < phases.Count; i++)
            sb.Append(CultureInfo.InvariantCulture, $"{(i == 0 ? " " : ", ")}{phases[i].Name} {phases[i].Ms:0}");
        Log.Info(sb.ToString());
    }

    /// <summary>Logs what the process holds at the first frame: resident in all, and the managed heap's share of it.</summary>
    public static void ReportMemory()
    {
        using var self = Process.GetCurrentProcess();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Memory at the first frame: resident {self.WorkingSet64 / 1048576.0:0} MB, of it {GC.GetTotalMemory(false) / 1048576.0:0.0} MB of managed objects"));
    }

    static double MsSinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0; // some sandboxes hide the start time; the phases after Main still add up
        }
    }
}
