/*
 * Loads the sound library, waits until its background rendering is done, then writes each selected
 * sound variation and loop as a WAV and prints a row of measurements for it. Timings come first,
 * then sounds, then loops, all in one table on standard output, while log messages go to standard
 * error. Report does the measuring and Wav the writing.
 */
using System.Diagnostics;
using Chainmarch.Engine;
using Chainmarch.Engine.Audio;
using Chainmarch.Tools.SoundPreview;

// Renders every sound and loop of the library to WAV files and prints their levels.
const string Usage = """
usage:
  SoundPreview <outdir> [--content <audio folder>] [--only <name>] [--twice] [--verbose]
  one WAV per sound variation (Name.wav, Name_2.wav, ...) and per loop (loop_name.wav);
  --twice writes loops played twice over, to hear the join
""";

var rest = new List<string>(args);
bool verbose = rest.Remove("--verbose");
bool twice = rest.Remove("--twice");
Log.Console = false;
Log.AddSink((level, message) => { if (verbose || level != LogLevel.Info) Console.Error.WriteLine(message); });
string? folder = Take(rest, "--content");
string? only = Take(rest, "--only");
// Only the output folder may be left by now; a trailing --only without a value stays in the list,
// so "out --only" ends up here.
if (rest.Count != 1) { Console.Error.Write(Usage); return 2; }
string outDir = rest[0];

try
{
    Directory.CreateDirectory(outDir);
    var watch = Stopwatch.StartNew();
    var library = SoundLibrary.Load(folder, prerender: true);
    var loadMs = watch.Elapsed.TotalMilliseconds;
    // Load can return before the clips are rendered, so this wait has to precede allMs, which
    // counts from the same start as loadMs.
    library.Prerendered.Wait();
    var allMs = watch.Elapsed.TotalMilliseconds;
    watch.Restart();
    // Loaded a second time only to be timed; the result is dropped.
    SoundLibrary.Load(folder, prerender: false);
    Console.WriteLine($"load {loadMs:F1} ms (again, warm: {watch.Elapsed.TotalMilliseconds:F1} ms), everything rendered after {allMs:F0} ms");
    Console.WriteLine($"{"name",-22} {"sec",6} {"peak dB",8} {"rms dB",7} {"dc",8}  join");
    foreach (var name in library.SoundNames.Order(StringComparer.Ordinal))
    {
        if (only != null && name != only) continue;
        for (int v = 0; v < library.VariationCount(name); v++)
        {
            var clip = library.Get(name, v);
            if (clip == null) continue;
            // Variations count from 0 in the library but from 1 in file names, with the first left
            // bare: v = 1 becomes Name_2.wav.
            Wav.Write(Path.Combine(outDir, v == 0 ? $"{name}.wav" : $"{name}_{v + 1}.wav"), clip);
            Report(v == 0 ? name : $"{name}_{v + 1}", clip, false);
        }
    }
    foreach (var name in library.LoopNames)
    {
        if (only != null && name != only) continue;
        var clip = library.GetLoop(name);
        if (clip == null) continue;
        Wav.Write(Path.Combine(outDir, $"loop_{name}.wav"), clip, twice ? 2 : 1);
        Report(name, clip, true);
    }
    return 0;
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}

static void Report(string name, AudioClip clip, bool loop)
{
    var s = clip.Samples;
    double sum = 0, sq = 0, peak = 0;
    foreach (var x in s) { sum += x; sq += x * x; peak = Math.Max(peak, Math.Abs(x)); }
    // Root of the mean square; sum / s.Length below is the plain mean, which shows a constant
    // offset.
    double rms = Math.Sqrt(sq / s.Length);
    string join = "";
    if (loop && s.Length > 1)
    {
        // the wrap-around step against the loop's typical step size
        var steps = new double[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // A jump from the last sample to the first that is far above the 99th percentile of
        // ordinary steps is likely to be heard as a click. With 250 sorted steps, the median is
        // read at index 125 and p99 at 247.
        double wrap = Math.Abs(s[0] - s[^1]);
        join = $"wrap {wrap:F4} vs median {steps[steps.Length / 2]:F4}, p99 {steps[(int)(steps.Length * 0.99)]:F4}";
    }
    Console.WriteLine($"{name,-22} {clip.Duration,6:F2} {Db(peak),8:F1} {Db(rms),7:F1} {sum / s.Length,8:F5}  {join}");
}

// Level relative to full scale: 1 gives 0 dB, 0.5 about -6, and silence negative infinity.
static double Db(double x) => x > 0 ? 20 * Math.Log10(x) : double.NegativeInfinity;

static string? Take(List<string> list, string flag)
{
    int i = list.IndexOf(flag);
    if (i < 0 || i + 1 >= list.Count) return null;
    var value = list[i + 1];
    list.RemoveRange(i, 2);
    return value;
}
