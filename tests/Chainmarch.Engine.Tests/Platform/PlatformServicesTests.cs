/*
 * Checks the debug log file, the analytics recorder and the opening of web links. The first two
 * are judged by the files they leave in the temp data folder, the third by the ProcessStartInfo
 * that reaches a replaced launcher, so no browser starts. The debug log listens to the
 * process-wide Log, so whatever a test attaches must be detached again before its folder goes.
 */
using System.Diagnostics;
using System.Text.Json;
using Chainmarch.Engine.Platform;

namespace Chainmarch.Engine.Tests.Platform;

public class PlatformServicesTests : TempDataFolder
{
    /// <summary>
    /// Detaching comes first because the base class deletes the folder, and Windows may refuse to
    /// delete a file that is still open. It also runs after tests that have detached already or
    /// never attached, so Detach must tolerate that.
    /// </summary>
    public override void Dispose()
    {
        DebugLogFile.Detach();
        base.Dispose();
    }

    [Fact]
    public void Debug_log_writes_stamped_lines_and_keeps_the_previous_run()
    {
        Assert.True(DebugLogFile.Attach());
        Log.Info("first run");
        DebugLogFile.Detach();

        // Attaching again moves the first run's file to the previous-run name and starts an empty
        // one, which is why "first run" must be missing from the lines counted below.
        Assert.True(DebugLogFile.Attach());
        Log.Warning("second run");
        Log.Error("broken");
        DebugLogFile.Detach();

        Assert.Contains("first run", File.ReadAllText(FileIn(DebugLogFile.PreviousFileName)));
        // the log is the process's: tests running alongside may add lines of their own, so only this test's count
        var lines = File.ReadAllLines(FileIn(DebugLogFile.FileName)).Where(l => l.EndsWith(" first run") || l.EndsWith(" second run") || l.EndsWith(" broken")).ToList();
        Assert.Equal(2, lines.Count);
        // The level is padded to five characters, so "WARN " lines up with "ERROR".
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[WARN \] second run$", lines[0]);
        Assert.EndsWith("[ERROR] broken", lines[1]);
    }

    // what a buffered file on a full disk does: writes are taken into the buffer, pushing them to the disk fails
    sealed class FullDiskStream : MemoryStream
    {
        /// <summary>
        /// An empty stream still flushes without error, so the failure begins only once something
        /// has been written.
        /// </summary>
        public override void Flush()
        {
            if (Length > 0) throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_full_disk_neither_stops_the_log_nor_its_closing()
    {
        Assert.True(DebugLogFile.Attach(_ => new FullDiskStream()));
        Log.Info("refused by the disk");
        Log.Warning("also refused");

        DebugLogFile.Detach();

        // The failed flush does not escape from Detach: the log ends up detached, and the failure
        // is reported as a warning that the recorder picks up.
        Assert.False(DebugLogFile.IsAttached);
        Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.message.Contains("could not be closed cleanly") && l.message.Contains("No space left"));
        Assert.True(DebugLogFile.Attach()); // the next start opens a fresh log as usual
    }

    [Fact]
    public async Task Analytics_records_only_after_initialisation_and_while_collecting()
    {
        // Collection is switched on first, so missing initialisation is the only reason left for
        // dropping "tooEarly". For "whileOff" it is the other way round.
        Analytics.StartDataCollection();
        Analytics.RecordEvent("tooEarly");
        await Analytics.InitializeAsync();
        // One value of each kind: int, float, bool and string. 2.5 is exact in binary, so it can
        // be compared without a tolerance after the trip through JSON.
        Analytics.RecordEvent("RunStart", new Dictionary<string, AnalyticsValue>
        {
            ["stage"] = 3, ["gold"] = 2.5f, ["won"] = true, ["area"] = "forest",
        });
        Analytics.StopDataCollection();
        Analytics.RecordEvent("whileOff");
        // Collection is off by now, yet the event recorded earlier must still reach the file.
        Analytics.Flush();

        var lines = File.ReadAllLines(FileIn(Analytics.FileName));
        var line = Assert.Single(lines);
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal("RunStart", root.GetProperty("event").GetString());
        Assert.True(root.GetProperty("time").TryGetDateTime(out _));
        var p = root.GetProperty("params");
        Assert.Equal(3, p.GetProperty("stage").GetInt32());
        Assert.Equal(2.5f, p.GetProperty("gold").GetSingle());
        Assert.True(p.GetProperty("won").GetBoolean());
        Assert.Equal("forest", p.GetProperty("area").GetString());
        // one info line for the drops, not one per event
        Assert.Single(Logged, l => l.message.Contains("dropped"));
    }

    /// <summary>
    /// The refused cases cover other schemes, a missing scheme, white space inside the address, a
    /// leading hyphen and an empty string. Addresses with white space are turned down, not escaped.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/news?x=1&y=2", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\n--new-window", false)]
    [InlineData("-https://example.com", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened_and_always_as_one_argument(string url, bool opens)
    {
        var started = new List<ProcessStartInfo>();
        // Returning true plays a launch that worked, and Open must pass that result on.
        Loop.Platform.LinkLauncher = info => { started.Add(info); return true; };

        Assert.Equal(opens, WebLink.Open(url));
        if (!opens)
        {
            Assert.Empty(started);
            return;
        }
        var info = Assert.Single(started);
        if (OperatingSystem.IsWindows()) Assert.Equal(new Uri(url).AbsoluteUri, info.FileName);
        else
        {
            Assert.False(info.UseShellExecute);
            Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(info.ArgumentList));
        }
    }
}
