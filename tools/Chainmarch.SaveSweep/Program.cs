using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Chainmarch.Engine;
using Chainmarch.SaveSweep;

// Damages real saves every way SaveDamage knows, starts the game on each and plays on for a while, and counts how
// each kind of damage fared. Run by hand:
//   dotnet run -c Release --project tools/Chainmarch.SaveSweep -- [--threads N] [--limit N] [--saves DIR] [--out FILE] [--whole]
int threads = Math.Max(1, Environment.ProcessorCount / 3);
int limit = int.MaxValue;
string? savesDir = null, outFile = null, only = null;
var limits = new SaveTrial.Limits();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--threads": threads = int.Parse(args[++i]); break;
        case "--limit": limit = int.Parse(args[++i]); break;
        case "--saves": savesDir = args[++i]; break;
        case "--out": outFile = args[++i]; break;
        // the cases whose description holds this text, each with its log echoed
        case "--only": only = args[++i]; break;
        // each run played to its end (a whole run with 3 s fights is about 160 s of game time)
        case "--whole": limits = new SaveTrial.Limits { Nodes = 0, GameSeconds = 600 }; break;
        default:
            Console.Error.WriteLine("usage: [--threads N] [--limit N] [--saves DIR] [--out FILE] [--only TEXT] [--whole]");
            return 2;
    }
}

Log.Console = false;
var clock = Stopwatch.StartNew();
SaveTrial.LearnDefaults();
var saves = RealSaves.Make();
if (savesDir != null)
{
    Directory.CreateDirectory(savesDir);
    foreach (var s in saves) File.WriteAllText(Path.Combine(savesDir, s.Name + ".json"), s.Text);
}
Console.Error.WriteLine($"{saves.Count} real saves made in {clock.Elapsed.TotalSeconds:F1} s");

var cases = new List<(DamagedSave save, bool holdsRun)>();
foreach (var s in saves)
    foreach (var d in SaveDamage.All(s.Name, s.Text))
        cases.Add((d, s.HoldsRun));
if (only != null)
{
    foreach (var c in cases.Where(c => c.save.ToString().Contains(only, StringComparison.Ordinal)))
    {
        Console.WriteLine("== " + c.save);
        var r = SaveTrial.Run(c.save, limits, c.holdsRun, Console.Out);
        Console.WriteLine($"== {r.Outcome}, {r.NodesCompleted} nodes, warned {r.Warned}, reset {r.RunReset}, {string.Join("; ", r.Gained.Concat(r.SilentlyLost))} {r.Detail}");
    }
    return 0;
}
if (cases.Count > limit)
{
    // an even spread over every kind, not just the first save's fields
    var step = (double)cases.Count / limit;
    cases = Enumerable.Range(0, limit).Select(i => cases[(int)(i * step)]).ToList();
}
Console.Error.WriteLine($"{cases.Count} damaged copies, {threads} at a time");

var results = new ConcurrentBag<TrialResult>();
var queue = new ConcurrentQueue<(DamagedSave save, bool holdsRun)>(cases);
int done = 0;
var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
{
    while (queue.TryDequeue(out var c))
    {
        results.Add(SaveTrial.Run(c.save, limits, c.holdsRun));
        int n = Interlocked.Increment(ref done);
        if (n % 200 == 0) Console.Error.WriteLine($"{n} of {cases.Count} ({clock.Elapsed.TotalSeconds:F0} s)");
    }
}, 16 << 20)).ToList();
foreach (var w in workers) w.Start();
foreach (var w in workers) w.Join();

var tally = SweepTally.Of(results.ToList());
Console.WriteLine(tally.Report());
if (outFile != null) File.WriteAllText(outFile, JsonSerializer.Serialize(tally.Counts(), new JsonSerializerOptions { WriteIndented = true }));
Console.Error.WriteLine($"done in {clock.Elapsed.TotalSeconds:F0} s");
return tally.Faults == 0 ? 0 : 1;
