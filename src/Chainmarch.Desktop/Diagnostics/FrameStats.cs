using System.Globalization;
using System.Text.Json;

namespace Chainmarch.Desktop.Diagnostics;

/// <summary>Frame, update and draw times: a rolling last second for the overlay and, when asked, the whole run for the exit line.</summary>
public sealed class FrameStats
{
    readonly record struct Sample(double At, double FrameMs, double UpdateMs, double DrawMs);

    /// <summary>What the overlay shows; times in milliseconds.</summary>
    public readonly record struct Window(int Fps, double FrameMsMedian, double FrameMsWorst, double UpdateMsMedian, double DrawMsMedian);

    readonly Queue<Sample> lastSecond = new();
    readonly List<double>? runFrames;
    readonly List<double>? runUpdates;
    readonly List<double>? runDraws;
    readonly List<double>? runAllocs;
    double firstAt = double.NaN, lastAt;

    /// <param name="keepRun">Keep every frame of the run for <see cref="ToJson"/> (CHAINMARCH_STATS).</param>
    public FrameStats(bool keepRun)
    {
        if (!keepRun) return;
        runFrames = new List<double>();
        runUpdates = new List<double>();
        runDraws = new List<double>();
        runAllocs = new List<double>();
    }

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    /// <summary>One frame that started at 'at' seconds; frameMs is the time since the previous frame started.</summary>
    /// <param name="allocatedBytes">What the frame allocated on the game thread.</param>
    public void Add(double at, double frameMs, double updateMs, double drawMs, long allocatedBytes = 0)
    {
        if (Frames == 0) firstAt = at;
        Frames++;
        lastAt = at;
        lastSecond.Enqueue(new Sample(at, frameMs, updateMs, drawMs));
        while (lastSecond.Count > 0 && lastSecond.Peek().At <= at - 1.0) lastSecond.Dequeue();
        if (runFrames == null) return;
        // the first frame has no previous one to measure against
        if (Frames > 1) runFrames.Add(frameMs);
        runUpdates!.Add(updateMs);
        runDraws!.Add(drawMs);
        runAllocs!.Add(allocatedBytes);
    }

    public Window LastSecond()
    {
        if (lastSecond.Count == 0) return default;
        var frames = lastSecond.Select(s => s.FrameMs).ToArray();
        // frames per second from the spacing of the starts, so a full window at 30 fps reads 30, not 31
        double span = lastAt - lastSecond.Peek().At;
        int fps = span > 0 ? (int)Math.Round((lastSecond.Count - 1) / span) : lastSecond.Count;
        return new Window(fps, Percentile(frames, 0.5), frames.Max(),
            Percentile(lastSecond.Select(s => s.UpdateMs).ToArray(), 0.5), Percentile(lastSecond.Select(s => s.DrawMs).ToArray(), 0.5));
    }

    /// <summary>The run as one JSON line: frames, fps, frame-time median and 99th percentile, update and draw medians, GC count, bytes a frame allocates.</summary>
    public string ToJson(int gcCount, double? startupMs = null)
    {
        var frames = runFrames?.ToArray() ?? Array.Empty<double>();
        double span = Frames > 1 ? lastAt - firstAt : 0;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", Frames);
            w.WriteNumber("fps", Round(span > 0 ? (Frames - 1) / span : 0));
            w.WriteNumber("frameMsMedian", Round(Percentile(frames, 0.5)));
            w.WriteNumber("frameMsP99", Round(Percentile(frames, 0.99)));
            w.WriteNumber("updateMsMedian", Round(Percentile(runUpdates?.ToArray() ?? [], 0.5)));
            w.WriteNumber("drawMsMedian", Round(Percentile(runDraws?.ToArray() ?? [], 0.5)));
            w.WriteNumber("gcCount", gcCount);
            // the median frame: the odd frame that grows a list or logs a line is not what every frame costs
            w.WriteNumber("allocBytesPerFrame", Round(Percentile(runAllocs?.ToArray() ?? [], 0.5)));
            if (startupMs is { } s) w.WriteNumber("startupMs", Round(s));
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    static double Round(double v) => Math.Round(v, 3);

    /// <summary>Nearest-rank percentile (0.5 = median); 0 for no values.</summary>
    public static double Percentile(double[] values, double p)
    {
        if (values.Length == 0) return 0;
        Array.Sort(values);
        int rank = (int)Math.Ceiling(p * values.Length);
        return values[Math.Clamp(rank - 1, 0, values.Length - 1)];
    }

    /// <summary>"12.3" with a point whatever the machine's culture.</summary>
    public static string Ms(double ms) => ms.ToString(ms < 10 ? "0.0" : "0", CultureInfo.InvariantCulture);
}
