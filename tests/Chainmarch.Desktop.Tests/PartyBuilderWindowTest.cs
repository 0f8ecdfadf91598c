/*
 * Drives the built host through one scripted run and checks that a hero can be placed in the party
 * from the keyboard. Clicks carry the script through the opening buttons to the Hero choice, and
 * key steps take over from there. The host runs to its scripted quit first; the test then checks
 * its stderr log and the save file it left in the data folder.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Chainmarch.Desktop.Tests;

/// <summary>The party builder in the real window, played with the keys alone: pick a hero up, put it in a slot, march on.</summary>
public sealed class PartyBuilderWindowTest : IClassFixture<XvfbDisplay>
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly XvfbDisplay xvfb;

    public PartyBuilderWindowTest(XvfbDisplay xvfb) { this.xvfb = xvfb; }

    [Fact]
    public void A_hero_node_is_played_with_the_keys_alone()
    {
        var (dir, data) = ShotFolder.Fresh("builder-keys");
        // Serializing yields a quoted, escaped JSON string, so the path goes into the script
        // without quotes of its own.
        string Shot(string name) => JsonSerializer.Serialize(Path.Combine(dir, $"builder-keys-{name}.png"));
        // each key is held for one step and let go in the next; "groupFull" and the button wait for the screen
        string Key(params string[] keys) => $$"""{ "frame": 10, "when": "button:March on", "keys": {{JsonSerializer.Serialize(keys)}} },""";
        // Every entry ends in a comma because the presses are spliced into the middle of the
        // script's array. The empty Key() after each press releases it, so the next Tab counts as
        // a new press.
        var presses = string.Join("\n", new[]
        {
            Key("Tab"), Key(), Key("Tab"), Key(), Key("Tab"), Key(), Key("Tab"), Key(), Key("Tab"), Key(),
            Key("Enter"), Key(),
            Key("LeftShift", "Tab"), Key(), Key("LeftShift", "Tab"), Key(),
            Key("Enter"), Key(),
        });
        var script = Path.Combine(dir, "play.json");
        File.WriteAllText(script, $$"""
            [
              { "frame": 5, "when": "button:Start the run", "click": "found" },
              { "frame": 6, "when": "button:Enter the dungeon", "click": "found" },
              { "frame": 8, "when": "choice:Hero", "click": "found" },
              {{presses}}
              { "frame": 10, "when": "groupFull", "screenshot": {{Shot("placed")}} },
              { "frame": 10, "when": "groupFull", "keys": ["Enter"] },
              { "frame": 10, "when": "chart", "keys": [] },
              { "frame": 11, "quit": true }
            ]
            """);
        var play = HostProcess.RunScript(xvfb.Require(), data, script, Timeout, null, "--seed", "4242");
        Assert.Contains("Party builder opened (Pick)", play.StdErr);
        Assert.Matches(@"Builder tap: grid hero 1, None held", play.StdErr);
        // The second Enter, two steps back from the first, must land on slot 1 while the grid hero
        // is still held.
        Assert.Matches(@"Builder tap: slot 1 holding 999, Grid held", play.StdErr);
        Assert.Contains("Party saved: 0,1", play.StdErr);
        // RunScript returns only after the host has exited with code 0, so this reads the finished
        // save; the ids must match in party order.
        using var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "saveGameJson.json")));
        Assert.Equal(new[] { 0, 1 }, save.RootElement.GetProperty("runSave").GetProperty("activeHeroes").EnumerateArray().Select(e => e.GetInt32()));
    }
}
