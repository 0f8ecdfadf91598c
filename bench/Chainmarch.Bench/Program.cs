using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Chainmarch.Bench;

/// <summary>One benchmark case: Setup once, then Run is timed many times and the median reported.</summary>
public interface IBench
{
    string Name { get; }
    string Description { get; }
    void Setup();
    void Run();
    /// <summary>Called before a batch of runs when several cases are set up side by side.</summary>
    void Enter() { }
    /// <summary>Called once after the timing, for figures of the case's own.</summary>
    void Finish() { }
    int Iterations => 300;
    int Warmup => 60;
}

public static partial class Program
{
    // many short rounds: a neighbour busy for a while on this shared machine spoils a few rounds, not the median
    const int Rounds = 15;

    public static int Main(string[] args)
    {
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var chosen = args.Length == 0 ? benches : benches.Where(b => args.Any(a => b.Name.StartsWith(a, StringComparison.OrdinalIgnoreCase))).ToList();
        if (chosen.Count == 0)
        {
            Console.WriteLine("Benchmarks: " + string.Join(", ", benches.Select(b => b.Name)));
            return 1;
        }
        // cases that differ only in their count ("engine-2000", "engine-20000") are timed together
        foreach (var family in chosen.GroupBy(b => SizeSuffix().Match(b.Name) is { Success: true } m ? m.Groups[1].Value : b.Name))
        {
            var members = family.OrderBy(Size).ToList();
            if (members.Count == 1) Measure(members[0]);
            else MeasureFamily(members);
        }
        return 0;
    }

    [GeneratedRegex(@"^(.*)-(\d+)$")]
    private static partial Regex SizeSuffix();

    static int Size(IBench b) => SizeSuffix().Match(b.Name) is { Success: true } m ? int.Parse(m.Groups[2].Value) : 0;

    static void Measure(IBench b)
    {
        b.Setup();
        CollectGarbage();
        for (int i = 0; i < b.Warmup; i++) b.Run();
        var samples = Time(b, b.Iterations, out var alloc);
        Array.Sort(samples);
        Report(b, samples, alloc);
        b.Finish();
    }

    /// <summary>
    /// The sizes of one case in alternating rounds, so a busy neighbour or a clock change lands on every size
    /// alike; each round's medians give one growth ratio, and the middle one is reported.
    /// </summary>
    static void MeasureFamily(List<IBench> members)
    {
        foreach (var b in members) b.Setup();
        CollectGarbage();
        var all = members.Select(_ => new List<double>()).ToList();
        var alloc = new (long Bytes, int Runs)[members.Count];
        var roundMedians = members.Select(_ => new double[Rounds]).ToList();
        for (int round = 0; round < Rounds; round++)
            for (int k = 0; k < members.Count; k++)
            {
                var b = members[k];
                b.Enter();
                // the other sizes ran in between, so warm the caches again
                for (int i = 0; i < Math.Max(b.Warmup / 6, 10); i++) b.Run();
                var samples = Time(b, b.Iterations / Rounds, out var allocated);
                alloc[k] = (alloc[k].Bytes + allocated.Bytes, alloc[k].Runs + allocated.Runs);
                all[k].AddRange(samples);
                Array.Sort(samples);
                roundMedians[k][round] = samples[samples.Length / 2];
            }
        ReportFamily(members, all, alloc, roundMedians);
    }

    static void ReportFamily(List<IBench> members, List<List<double>> all, (long Bytes, int Runs)[] alloc, List<double[]> roundMedians)
    {
        for (int k = 0; k < members.Count; k++)
        {
            var samples = all[k].ToArray();
            Array.Sort(samples);
            Report(members[k], samples, alloc[k]);
        }
        for (int k = 1; k < members.Count; k++)
        {
            var ratios = Enumerable.Range(0, Rounds).Select(r => roundMedians[k][r] / roundMedians[0][r]).Order().ToList();
            Console.WriteLine($"{"",-28} {members[k].Name} / {members[0].Name}: {ratios[Rounds / 2],5:F1}x   (per round: {string.Join(" ", ratios.Select(r => r.ToString("F1")))})");
        }
    }

    // what setting up left behind is swept before timing starts
    static void CollectGarbage()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Times count runs one by one; alloc is what they allocated on this thread, and how many runs allocated at all.</summary>
    static double[] Time(IBench b, int count, out (long Bytes, int Runs) alloc)
    {
        var samples = new double[count];
        var sw = new Stopwatch();
        alloc = (0, 0);
        for (int i = 0; i < samples.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            b.Run();
            samples[i] = sw.Elapsed.TotalMilliseconds;
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (used > 0) alloc = (alloc.Bytes + used, alloc.Runs + 1);
        }
        return samples;
    }

    static void Report(IBench b, double[] sorted, (long Bytes, int Runs) alloc)
    {
        double median = sorted[sorted.Length / 2], p90 = sorted[(int)(sorted.Length * 0.9)];
        double perRun = (double)alloc.Bytes / sorted.Length;
        // a few runs that allocate (a hit, a log line) read differently from every run allocating
        double share = 100.0 * alloc.Runs / sorted.Length;
        Console.WriteLine($"{b.Name,-28} median {median,9:F3} ms   p90 {p90,9:F3} ms   alloc {perRun,7:F0} B/run in {share,5:F1}% of runs   ({b.Description})");
    }
}
