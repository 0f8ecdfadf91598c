/*
 * Plays the game from a first start to the world with a script of key presses that wait for named
 * states, then checks the host's log, four screenshots and the saved preferences. The local
 * functions Step and Answer write the script's entries and share one frame counter, so the order
 * in which they are called is the order of the script. The whole script is written before the host
 * starts, and everything is checked after it has ended.
 */
using System.Text.Json;
using static Chainmarch.Desktop.Tests.ScreenshotColours;
using Chainmarch.Engine.Art;
using Chainmarch.Game.Tutorial;

namespace Chainmarch.Desktop.Tests;

/// <summary>The real game in a window on a first start: consent, then the tutorial by keys, and Escape on to the world.</summary>
public sealed class TutorialWindowTest : IClassFixture<XvfbDisplay>
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    readonly XvfbDisplay xvfb;

    public TutorialWindowTest(XvfbDisplay xvfb) { this.xvfb = xvfb; }

    static string Json(string s) => JsonSerializer.Serialize(s);

    [Fact]
    public void A_first_start_goes_from_consent_through_the_tutorial_by_keys_to_the_world()
    {
        // With returning false no prefs.json is written beforehand, so the consent question is
        // still open and the values read at the end come from this run.
        var (dir, data) = ShotFolder.Fresh("tutorial", returning: false);
        var bump = Path.Combine(dir, "tutorial_bump.png");
        var choice = Path.Combine(dir, "tutorial_control_choice.png");
        var snake = Path.Combine(dir, "tutorial_snake.png");
        var world = Path.Combine(dir, "tutorial_world.png");
        // Fresh empties only the data folder; a picture left by an earlier run would otherwise
        // pass the File.Exists check below.
        foreach (var f in new[] { bump, choice, snake, world }) File.Delete(f);

        // each key goes down when its "when" is found and comes up at the next one, so no press and release share a
        // frame: a second "when" on the same state is found two frames after the first
        int frame = 20;
        // Raises the counter before use, so the entries are numbered 21, 22 and so on up to the
        // quit at 35. An empty keys string gives an empty list, which lets go of all keys.
        string Step(string when, string keys, string? shot = null) =>
            $$"""{ "frame": {{++frame}}, "when": {{Json(when)}}, "keys": [{{keys}}]{{(shot != null ? $", \"screenshot\": {Json(shot)}" : "")}} },""";
        // Two entries on one state: the first releases the keys and takes the picture, if one is
        // asked for, before the second presses Enter and the state goes away.
        string Answer(string when, string? shot = null) => Step(when, "", shot) + "\n" + Step(when, "\"Enter\"");
        var script = Path.Combine(dir, "script.json");
        File.WriteAllText(script, $$"""
            [
              {{Step("button:Agree", "\"Enter\"")}}
              {{Answer("said:" + TutorialManager.CrashText, bump)}}
              {{Answer("button:Swipe", choice)}}
              {{Answer("said:" + TutorialManager.TurnText)}}
              {{Step("tutorial:chooseControls", "")}}
              {{Step("tutorial:chooseControls", "\"Right\"")}}
              {{Answer("said:" + TutorialManager.TurnedText)}}
              {{Step("said:" + TutorialManager.SnakeText, "", snake)}}
              {{Step("said:" + TutorialManager.SnakeText, "\"Escape\"")}}
              {{Step("scene:world1", "", world)}}
              { "frame": {{++frame}}, "quit": true }
            ]
            """);

        var run = HostProcess.RunScript(xvfb.Require(), data, script, Timeout);
        foreach (var line in new[] { "Load Tutorial", "Whoa, what are you doing?", "_tut stage 3", "You found right! Now do another one.", "SNAKE", "Tutorial skipped", "_tut stage 9" })
            Assert.Contains(line, run.StdErr);
        Assert.DoesNotContain("GAME_RESTART", run.StdErr);

        foreach (var shot in new[] { bump, choice, snake, world })
        {
            Assert.True(File.Exists(shot), $"{Path.GetFileName(shot)} was not taken");
            var (w, h, rgba) = PngReader.Read(shot);
            Assert.Equal((1280, 720), (w, h));
            Assert.True(Histogram(rgba).Count >= 16, $"{Path.GetFileName(shot)} looks blank");
        }
        var prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
        // The Replace puts a space after the colon where there is none, so compact and indented
        // JSON both match.
        Assert.Contains("\"tutorialFinished\": 1", prefs.Replace("\":1", "\": 1"));
        Assert.Contains("\"InputMethod\": 0", prefs.Replace("\":0", "\": 0"));
    }
}
