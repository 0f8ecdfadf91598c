using System.Diagnostics;
using System.Reflection;

namespace Chainmarch.Bench;

/// <summary>One benchmark case: Setup once, then Run is timed many times and the median reported.</summary>
public interface IBench
{
    string Name { get; }
    string Description { get; }
    void Setup();
    void Run();
    int Iterations => 300;
    int Warmup => 60;
}

public static class Program
{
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
        foreach (var b in chosen) Measure(b);
        return 0;
    }

    static void Measure(IBench b)
    {
        b.Setup();
        for (int i = 0; i < b.Warmup; i++) b.Run();
        var samples = new double[b.Iterations];
        var sw = new Stopwatch();
        for (int i = 0; i < samples.Length; i++)
        {
            sw.Restart();
            b.Run();
            samples[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(samples);
        double median = samples[samples.Length / 2], p90 = samples[(int)(samples.Length * 0.9)];
        Console.WriteLine($"{b.Name,-28} median {median,9:F3} ms   p90 {p90,9:F3} ms   ({b.Description})");
    }
}
