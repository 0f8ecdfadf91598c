/*
 * Checks how a sound start-up failure is worded for the user: a temporary log is written, then
 * three exceptions go through Describe, covering a readable log, a missing one and an unrelated
 * error.
 */
using Chainmarch.Desktop.Diagnostics;

namespace Chainmarch.Desktop.Tests;

public sealed class NativeAudioLogTests
{
    const string OpenAlFailure = "OpenAL device could not be initialized, see console output for details.";

    [Fact]
    public void A_failure_that_points_at_the_console_quotes_the_sound_library_instead()
    {
        var dir = Directory.CreateTempSubdirectory("chainmarch-openal-");
        var log = Path.Combine(dir.FullName, NativeAudioLog.FileName);
        // Of these four lines only the middle two may be quoted: the information line and the
        // generic device error code must both be dropped.
        File.WriteAllLines(log,
        [
            "[ALSOFT] (II) Initializing library v1.24.3",
            "[ALSOFT] (WW) Failed to load libpulse.so.0",
            "[ALSOFT] (WW) Failed to open playback device: Could not open ALSA device \"default\"",
            "[ALSOFT] (WW) Error generated on device 0x0, code 0xa004",
        ]);

        var quoted = NativeAudioLog.Describe(new InvalidOperationException(OpenAlFailure), log);
        var unread = NativeAudioLog.Describe(new InvalidOperationException(OpenAlFailure), Path.Combine(dir.FullName, "missing.log"));
        var plain = NativeAudioLog.Describe(new InvalidOperationException("Out of voices."), log);

        // The "[ALSOFT] (WW)" prefixes are stripped and the messages joined in log order with ";
        // ".
        Assert.Equal("OpenAL device could not be initialized; the sound library said: Failed to load libpulse.so.0; " +
                     "Failed to open playback device: Could not open ALSA device \"default\"", quoted);
        // With no log to read, the message names the log file instead of throwing.
        Assert.DoesNotContain("console", unread);
        Assert.Contains("missing.log", unread);
        // An error that never mentions the console stays unchanged, even though the log holds
        // warnings.
        Assert.Equal("Out of voices.", plain);
        dir.Delete(recursive: true);
    }
}
