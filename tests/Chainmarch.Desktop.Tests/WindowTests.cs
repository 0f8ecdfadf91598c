using static Chainmarch.Desktop.Tests.ScreenshotColours;
using Chainmarch.Engine.Art;

namespace Chainmarch.Desktop.Tests;

/// <summary>Drives the real host in a virtual display with a scripted session and checks what it drew.</summary>
public sealed class WindowTests : IClassFixture<XvfbDisplay>
{
    // the sandbox counter button sits in the top-right corner; at 1280x720 the interface is drawn at x2
    const int ButtonX = 1168, ButtonY = 38;
    /// <summary>
    /// Upper limit for a host that does not obey the script's quit step.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    readonly XvfbDisplay xvfb;

    public WindowTests(XvfbDisplay xvfb) { this.xvfb = xvfb; }

    internal static string OutputDir(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "TestResults", "screenshots", name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    Dictionary<string, string?> SandboxEnv(string dir, string script) => SandboxEnv(xvfb.Require(), dir, script);

    internal static Dictionary<string, string?> SandboxEnv(string display, string dir, string script) => new()
    {
        ["DISPLAY"] = display,
        ["WAYLAND_DISPLAY"] = null,
        ["CHAINMARCH_SCENE"] = "sandbox",
        ["CHAINMARCH_DATA_DIR"] = Path.Combine(dir, "data"),
        ["CHAINMARCH_SCRIPT"] = script,
        ["CHAINMARCH_WINDOW"] = "1280x720",
        ["SDL_AUDIODRIVER"] = "dummy",
    };

    [Fact]
    public void Scripted_sandbox_session_walks_clicks_and_saves_a_real_picture()
    {
        var dir = OutputDir("sandbox");
        var start = Path.Combine(dir, "sandbox_start.png");
        var end = Path.Combine(dir, "sandbox.png");
        // A picture left from an earlier run would otherwise pass for a new one; deleting a file
        // that does not exist is no error.
        foreach (var f in new[] { start, end }) File.Delete(f);
        var script = Path.Combine(dir, "script.json");
        // With $$ only double braces insert values, so single braces stay JSON. Json escapes the
        // paths. The clicks are ten frames apart, which lets the button go up between presses.
        File.WriteAllText(script, $$"""
            [
              { "frame": 10, "screenshot": {{Json(start)}} },
              { "frame": 20, "keys": ["D"] },
              { "frame": 60, "keys": ["D", "S"] },
              { "frame": 80, "keys": ["Left"] },
              { "frame": 90, "keys": [] },
              { "frame": 100, "click": [{{ButtonX}}, {{ButtonY}}] },
              { "frame": 110, "click": [{{ButtonX}}, {{ButtonY}}] },
              { "frame": 120, "click": [{{ButtonX}}, {{ButtonY}}] },
              { "frame": 130, "drag": [[200, 400], [400, 420]] },
              { "frame": 150, "mouse": [{{ButtonX}}, {{ButtonY}}] },
              { "frame": 160, "screenshot": {{Json(end)}} },
              { "frame": 161, "quit": true }
            ]
            """);

        var run = HostProcess.Run(SandboxEnv(dir, script), Timeout);

        Assert.False(run.TimedOut, "the host did not quit when the script said so\n" + run.StdErr);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        // Exactly three: the drag and the pointer resting on the button from frame 150 must not
        // count as clicks.
        Assert.Contains("Sandbox button clicked (3)", run.StdErr);
        Assert.DoesNotContain("Sandbox button clicked (4)", run.StdErr);

        var (w, h, rgba) = PngReader.Read(end);
        Assert.Equal((1280, 720), (w, h));
        var colours = Histogram(rgba);
        Assert.True(colours.Count >= 16, $"only {colours.Count} distinct colours: the picture looks blank");
        // the grass floor fills much of the window, the title is gold
        Assert.True(Share(colours, 0x2f6b3a, rgba) > 0.2, "the grass floor is missing");
        Assert.True(colours.ContainsKey(0xfae48a), "the gold title is missing");

        var (_, _, first) = PngReader.Read(start);
        // Compares the raw bytes, so a single differing pixel is enough to pass.
        Assert.False(first.AsSpan().SequenceEqual(rgba), "walking and clicking changed nothing on screen");
    }

    [Fact]
    public void A_window_of_another_size_keeps_whole_pixel_scaling()
    {
        var dir = OutputDir("small");
        var shot = Path.Combine(dir, "small.png");
        File.Delete(shot);
        var script = Path.Combine(dir, "script.json");
        File.WriteAllText(script, $$"""[ { "frame": 5, "screenshot": {{Json(shot)}} }, { "frame": 6, "quit": true } ]""");
        var env = SandboxEnv(dir, script);
        env["CHAINMARCH_WINDOW"] = "800x500";

        var run = HostProcess.Run(env, Timeout);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        var (w, h, rgba) = PngReader.Read(shot);
        Assert.Equal((800, 500), (w, h));
        // every colour the picture uses comes from the palette: point sampling blends nothing
        var palette = Palette.Load(Path.Combine(AppContext.BaseDirectory, "content", "art", "palette.txt"), new List<string>());
        var allowed = new HashSet<int>();
        foreach (var e in palette.Entries) allowed.Add(e.Color.R << 16 | e.Color.G << 8 | e.Color.B);
        var stray = Histogram(rgba).Where(kv => !allowed.Contains(kv.Key)).Sum(kv => kv.Value);
        Assert.True(stray < w * h / 100, $"{stray} pixels are not palette colours: the picture is being filtered");
    
    }
}

/// <summary>A display larger than the window tests' usual one, for windows that scale the picture by 2 and 3.</summary>
public sealed class WideXvfbDisplay : XvfbDisplay
{
    public WideXvfbDisplay() : base("2000x1200") { }
}

/// <summary>The picture scaled to windows of other sizes: a pointer still lands on what is drawn under it.</summary>
public sealed class ScaledWindowTests : IClassFixture<WideXvfbDisplay>
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly WideXvfbDisplay xvfb;

    public ScaledWindowTests(WideXvfbDisplay xvfb) { this.xvfb = xvfb; }

    [Theory]
    [InlineData("1290x730", 1178, 38)]  // at x2 from a 645 x 365 picture: the button sits 10 pixels further right
    [InlineData("1925x1085", 1756, 58)] // at x3 from 641 x 361, a pixel of border all round
    [InlineData("1000x600", 944, 19)]   // at x1, straight into the window
    public void At_another_window_size_clicks_land_on_the_button_drawn_there(string size, int buttonX, int buttonY)
    {
        var dir = WindowTests.OutputDir("clicks-" + size);
        var shot = Path.Combine(dir, "clicks.png");
        File.Delete(shot);
        var script = Path.Combine(dir, "script.json");
        File.WriteAllText(script, $$"""
            [
              { "frame": 5, "when": "button:Clicked 0 times", "click": "found" },
              { "frame": 30, "click": [{{buttonX}}, {{buttonY}}] },
              { "frame": 40, "screenshot": {{Json(shot)}} },
              { "frame": 41, "quit": true }
            ]
            """);
        var env = WindowTests.SandboxEnv(xvfb.Require(), dir, script);
        env["CHAINMARCH_WINDOW"] = size;

        var run = HostProcess.Run(env, Timeout);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        Assert.Contains("Sandbox button clicked (2)", run.StdErr);
        var (w, h, _) = PngReader.Read(shot);
        Assert.Equal(size, $"{w}x{h}");
    }
}
