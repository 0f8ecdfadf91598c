/*
 * Adds up elapsed Stopwatch ticks and call counts per key, then prints the 24 largest totals as
 * averages per frame.
 */
namespace Chainmarch.Engine;
public static class Prof
{
    public static readonly Dictionary<string, long> Ticks = new(), Count = new();
    public static void Add(string k, long t0) { Ticks.TryGetValue(k, out var v); Ticks[k] = v + System.Diagnostics.Stopwatch.GetTimestamp() - t0; Count.TryGetValue(k, out var q); Count[k] = q + 1; }
    public static void Clear() { Ticks.Clear(); Count.Clear(); }
    public static void Print(int frames)
    {
        double f = 1000.0 / System.Diagnostics.Stopwatch.Frequency / frames;
        // Integer division drops the remainder: 5 calls over 2 frames print n=2. Math.Max keeps
        // the divisor at 1 or more.
        foreach (var kv in Ticks.OrderByDescending(k => k.Value).Take(24)) Console.WriteLine($"   {kv.Key,-36} {kv.Value * f,8:F4} ms  n={Count[kv.Key] / frames}  per {kv.Value * f * 1000 / Math.Max(1, Count[kv.Key] / frames):F3} us");
    }
}
