namespace Chainmarch.Desktop.Tests;

/// <summary>Without a screen the host says so in one line and exits with code 2.</summary>
public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(null)]       // nothing set at all
    [InlineData(":987")]     // set, but no server behind it
    public void Host_without_a_display_prints_one_line_and_exits_with_2(string? display)
    {
        var dir = Path.Combine(Path.GetTempPath(), "chainmarch-nodisplay-" + Guid.NewGuid().ToString("N"));
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            ["WAYLAND_DISPLAY"] = null,
            ["SDL_VIDEODRIVER"] = null,
            ["CHAINMARCH_DATA_DIR"] = dir,
            ["CHAINMARCH_SCENE"] = "sandbox",
        };

        var run = HostProcess.Run(env, TimeSpan.FromSeconds(60));

        Assert.Equal(2, run.ExitCode);
        var lines = run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, "expected one line on stderr, got:\n" + run.StdErr);
        Assert.StartsWith("Chainmarch needs a graphical display", lines[0]);
        Assert.DoesNotContain("   at ", run.StdErr);
    }
}
