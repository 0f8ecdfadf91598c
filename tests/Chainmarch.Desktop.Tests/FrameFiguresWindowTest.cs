using System.Text.Json;
using Chainmarch.Engine.Art;
using static Chainmarch.Desktop.Tests.ScreenshotColours;

namespace Chainmarch.Desktop.Tests;

/// <summary>The host's own figures: the F3 panel, the exit statistics line, the frame cap and the debug log's header.</summary>
public sealed class FrameFiguresWindowTest : IClassFixture<XvfbDisplay>
{
    const int PanelText = 0xe8e8e8;
    const int Cap = 30;

    readonly XvfbDisplay xvfb;

    public FrameFiguresWindowTest(XvfbDisplay xvfb) { this.xvfb = xvfb; }

    [Fact]
    public void F3_toggles_the_panel_and_the_exit_line_reports_a_run_held_to_its_cap()
    {
        var (dir, data) = ShotFolder.Fresh("frame-figures", returning: false);
        string Shot(string name) { var p = Path.Combine(dir, name + ".png"); File.Delete(p); return p; }
        var (before, on, off) = (Shot("before"), Shot("overlay"), Shot("after"));
        var script = Path.Combine(dir, "script.json");
        File.WriteAllText(script, $$"""
            [
              { "frame": 5, "screenshot": {{Json(before)}} },
              { "frame": 6, "keys": ["F3"] },
              { "frame": 7, "keys": [] },
              { "frame": 40, "screenshot": {{Json(on)}} },
              { "frame": 41, "keys": ["F3"] },
              { "frame": 42, "keys": [] },
              { "frame": 50, "screenshot": {{Json(off)}} },
              { "frame": 60, "quit": true }
            ]
            """);
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = xvfb.Require(),
            ["WAYLAND_DISPLAY"] = null,
            ["CHAINMARCH_SCENE"] = "sandbox",
            ["CHAINMARCH_DATA_DIR"] = data,
            ["CHAINMARCH_SCRIPT"] = script,
            ["CHAINMARCH_WINDOW"] = "1280x720",
            ["CHAINMARCH_STATS"] = "1",
            ["CHAINMARCH_FPS"] = Cap.ToString(),
            ["SDL_AUDIODRIVER"] = "dummy",
        };

        var run = HostProcess.Run(env, TimeSpan.FromSeconds(90));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");

        // standard output is the one JSON line and nothing else
        var lines = run.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, "expected one line on stdout, got:\n" + run.StdOut);
        using var doc = JsonDocument.Parse(lines[0]);
        var j = doc.RootElement;
        foreach (var key in new[] { "frames", "fps", "frameMsMedian", "frameMsP99", "updateMsMedian", "drawMsMedian", "gcCount" })
            Assert.True(j.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number, $"no number '{key}' in {lines[0]}");
        Assert.InRange(j.GetProperty("frames").GetInt32(), 55, 60);
        // frames never start ahead of the cap's schedule, so these hold however busy the machine is
        // (a frame after a late one may be a little short, hence the margin on the median)
        Assert.True(j.GetProperty("frameMsMedian").GetDouble() >= 0.8 * 1000 / Cap, $"frames ran faster than the cap: {lines[0]}");
        Assert.True(j.GetProperty("fps").GetDouble() <= Cap * 1.05, $"frames ran faster than the cap: {lines[0]}");
        Assert.True(j.GetProperty("frameMsP99").GetDouble() >= j.GetProperty("frameMsMedian").GetDouble());

        Assert.Equal(0, PanelPixels(before));
        Assert.True(PanelPixels(on) > 200, "F3 showed no panel in the top left");
        Assert.Equal(0, PanelPixels(off));

        var log = File.ReadAllLines(Path.Combine(data, "debug.log")).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]).ToArray();
        Assert.StartsWith("Chainmarch ", log[0]);
        Assert.StartsWith("OS: ", log[1]);
        Assert.StartsWith(".NET: ", log[2]);
        Assert.Matches("^GL renderer: .*OpenGL", log[3]);
        Assert.Equal("Window: 1280x720", log[4]);
        Assert.Equal("Data folder: " + Path.GetFullPath(data), log[5]);
        // the art loads while the window opens, before the log file does: its line still reaches the file
        Assert.Contains(log.Skip(6), l => l.StartsWith("Art: ", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("Start-up ", StringComparison.Ordinal) && l.Contains("ms to the first frame"));
    }

    // text-coloured pixels in the corner where the panel sits
    static int PanelPixels(string png)
    {
        var (w, _, rgba) = PngReader.Read(png);
        int n = 0;
        for (int y = 0; y < 140; y++)
            for (int x = 0; x < 320; x++)
            {
                int i = (y * w + x) * 4;
                if ((rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]) == PanelText) n++;
            }
        return n;
    }
}
