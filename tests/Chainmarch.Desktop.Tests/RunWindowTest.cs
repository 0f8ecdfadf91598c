using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Chainmarch.Engine.Art;
using static Chainmarch.Desktop.Tests.ScreenshotColours;

namespace Chainmarch.Desktop.Tests;

/// <summary>
/// The real game in a window, played as a player would from a fresh data folder: the hero choice, the world map,
/// the dungeon chart, the party builder (a hero dragged into the group), a fight won; then the game is quit and
/// started again and carries on where it was. Every press lands where the game says it drew the thing pressed. The
/// fight is a real one, kept short by the content the test plays with: a small walled yard, and areas that send one
/// lone enemy at a time.
/// </summary>
public sealed partial class RunWindowTest : IClassFixture<XvfbDisplay>
{
    const int Seed = 4242;
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    const int TickGreen = 0x5aa24a;

    readonly XvfbDisplay xvfb;

    public RunWindowTest(XvfbDisplay xvfb) { this.xvfb = xvfb; }

    [GeneratedRegex(@"Script: '(?<state>[^']+)' on frame \d+: (?<text>.*)")]
    private static partial Regex StateLine();

    [GeneratedRegex(@"(?<c>\d+),(?<f>\d+)@(?<x>\d+),(?<y>\d+)")]
    private static partial Regex NodeAt();

    sealed record Node(int Column, int Floor, Vector2 At);

    sealed record Chart(string Line, List<Node> Choices, List<Node> Done, string Current)
    {
        public static Chart Parse(string line)
        {
            var parts = line.Split("; ");
            Assert.True(parts.Length == 3, "a chart line is choices; done; current: " + line);
            return new Chart(line, Nodes(parts[0]), Nodes(parts[1]), parts[2]["current ".Length..]);
        }

        static List<Node> Nodes(string part) => NodeAt().Matches(part).Select(m => new Node(
            int.Parse(m.Groups["c"].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups["f"].Value, CultureInfo.InvariantCulture),
            new Vector2(float.Parse(m.Groups["x"].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups["y"].Value, CultureInfo.InvariantCulture)))).ToList();
    }

    [Fact]
    public void A_run_is_started_walked_through_the_builder_and_a_fight_and_resumed_after_a_restart()
    {
        var (dir, data) = ShotFolder.Fresh("run");
        string Shot(string name)
        {
            var path = Path.Combine(dir, $"run-{name}.png");
            File.Delete(path);
            return Json(path);
        }

        // each step waits for what the player would wait for; a "found" click presses where the game drew it
        var script = Path.Combine(dir, "play.json");
        File.WriteAllText(script, $$"""
            [
              { "frame": 5, "when": "button:Start the run", "click": "found", "screenshot": {{Shot("hero-choice")}} },
              { "frame": 6, "when": "button:Enter the dungeon", "click": "found", "screenshot": {{Shot("world-map")}} },
              { "frame": 7, "when": "chart", "screenshot": {{Shot("chart")}} },
              { "frame": 8, "when": "choice:Hero", "click": "found" },
              { "frame": 9, "when": "recruitDrag", "drag": "found", "screenshot": {{Shot("builder-pick")}} },
              { "frame": 10, "when": "groupFull" },
              { "frame": 10, "when": "button:March on", "click": "found" },
              { "frame": 10, "when": "chart", "screenshot": {{Shot("chart-recruited")}} },
              { "frame": 11, "when": "choice:Level", "click": "found" },
              { "frame": 12, "when": "fight", "keys": [], "screenshot": {{Shot("fight")}} },
              { "frame": 13, "when": "chart", "keys": [], "screenshot": {{Shot("chart-won")}} },
              { "frame": 14, "quit": true }
            ]
            """);
        var content = ShortFights(Path.Combine(dir, "content"));
        // no developer aids: the party wins the fight itself
        var play = HostProcess.RunScript(xvfb.Require(), data, script, Timeout,
            new Dictionary<string, string?> { ["CHAINMARCH_CONTENT"] = content, ["CHAINMARCH_DEVELOPER"] = "0" },
            "--seed", Seed.ToString(CultureInfo.InvariantCulture));
        var states = States(play.StdErr);
        Assert.True(states.Count == 11, "the run stopped before its end\n" + play.StdErr);
        Assert.Contains("Hero select: start the run with hero 0", play.StdErr);
        Assert.Contains("Level: last enemy dead", play.StdErr);
        Assert.DoesNotContain("instant win", play.StdErr);
        Assert.DoesNotContain("Content error", play.StdErr);
        // the world map named the run's next area, and the fight node played a fight of that area
        var area = Regex.Match(play.StdErr, @"Next area: (\w+)").Groups[1].Value;
        Assert.NotEmpty(area);
        Assert.Matches($@"Level: \w+ \({area}, ", play.StdErr);
        Assert.DoesNotContain("said nowhere to click", play.StdErr);
        int recruit = int.Parse(Regex.Match(states[4].text, @"^hero (\d+) at").Groups[1].Value, CultureInfo.InvariantCulture);

        // the chart opens on floor 0, every node there lit as a choice and none walked yet
        var opened = Chart.Parse(states[2].text);
        Assert.NotEmpty(opened.Choices);
        Assert.All(opened.Choices, n => Assert.Equal(0, n.Floor));
        Assert.Empty(opened.Done);
        var hero = NodeIn(states[3].text);
        Assert.Contains(opened.Choices, n => (n.Column, n.Floor) == hero);
        var (w, h, rgba) = PngReader.Read(Path.Combine(dir, "run-chart.png"));
        Assert.Equal((1280, 720), (w, h));
        AssertRings(rgba, w, opened.Choices, "the opened chart");

        // back from the builder: the hero node is walked and the party stands on it, its children on floor 1 are the choices
        Assert.Equal("strip 0," + Regex.Match(states[4].text, @"^hero (\d+)").Groups[1].Value, states[5].text);
        var recruited = Chart.Parse(states[7].text);
        Assert.Equal($"{hero.Item1},{hero.Item2}", recruited.Current);
        Assert.Contains(recruited.Done, n => (n.Column, n.Floor) == hero);
        Assert.NotEmpty(recruited.Choices);
        Assert.All(recruited.Choices, n => Assert.Equal(1, n.Floor));
        (_, _, rgba) = PngReader.Read(Path.Combine(dir, "run-chart-recruited.png"));
        AssertRings(rgba, w, recruited.Choices, "the chart after the builder");
        AssertTicks(rgba, w, recruited, "the chart after the builder");

        // won: the fight node is walked too and the next floor is on offer
        var fight = NodeIn(states[8].text);
        var won = Chart.Parse(states[10].text);
        Assert.Equal($"{fight.Item1},{fight.Item2}", won.Current);
        Assert.Contains(won.Done, n => (n.Column, n.Floor) == fight);
        Assert.Contains(won.Done, n => (n.Column, n.Floor) == hero);
        Assert.All(won.Choices, n => Assert.Equal(2, n.Floor));
        (_, _, rgba) = PngReader.Read(Path.Combine(dir, "run-chart-won.png"));
        AssertRings(rgba, w, won.Choices, "the chart after the fight");
        AssertTicks(rgba, w, won, "the chart after the fight");

        var expectedParty = new[] { 0, recruit };
        AssertSaved(data, fight, expectedParty);

        // started again over the same folder: the same chart, walked as far, the same party
        script = Path.Combine(dir, "resume.json");
        File.WriteAllText(script, $$"""
            [
              { "frame": 5, "when": "chart", "screenshot": {{Shot("resumed")}} },
              { "frame": 6, "quit": true }
            ]
            """);
        var resume = HostProcess.RunScript(xvfb.Require(), data, script, Timeout,
            new Dictionary<string, string?> { ["CHAINMARCH_CONTENT"] = content });
        Assert.Contains("First view: Dungeon", resume.StdErr);
        Assert.DoesNotContain("Hero select: start the run", resume.StdErr);
        var again = States(resume.StdErr);
        Assert.Single(again);
        Assert.Equal(won.Line, again[0].text);
        (_, _, rgba) = PngReader.Read(Path.Combine(dir, "run-resumed.png"));
        AssertRings(rgba, w, won.Choices, "the resumed chart");
        AssertTicks(rgba, w, won, "the resumed chart");
        AssertSaved(data, fight, expectedParty);
    }

    // The shipped content with every fight in a small walled yard, and every area sending one enemy at a time,
    // one more for each node walked: a real fight, won by the heroes' own skills in seconds, worth 1 XP a kill.
    static string ShortFights(string root)
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        var shipped = ContentPaths.Find();
        foreach (var part in new[] { "data", "blueprints", "boons" }) CopyFolder(Path.Combine(shipped, part), Path.Combine(root, part));
        foreach (var part in new[] { "art", "audio" }) Directory.CreateSymbolicLink(Path.Combine(root, part), Path.Combine(shipped, part));

        File.WriteAllText(Path.Combine(root, "data", "layouts", "yard.txt"), """
            // A small walled yard: the party starts a few steps from where the enemies come in.
            ##################
            ##################
            ##..............##
            ##..............##
            ##..............##
            ##....S.....E...##
            ##..............##
            ##..............##
            ##..............##
            ##################
            ##################
            """);
        Rewrite(Path.Combine(root, "data", "levels.json"), (@"""layout"": ""data/layouts/\w+\.txt""", @"""layout"": ""data/layouts/yard.txt"""));
        Rewrite(Path.Combine(root, "data", "spawners.json"),
            (@"""maxEnemies"": \d+", @"""maxEnemies"": 1"), (@"""lowerLimit"": \d+", @"""lowerLimit"": 1"),
            (@"""upperLimit"": \d+", @"""upperLimit"": 1"), (@"""groupMean"": \d+", @"""groupMean"": 1"),
            (@"""groupMargin"": \d+", @"""groupMargin"": 0"));
        // too little experience for a level: the award screen goes on by itself (its choice has a test of its own)
        Rewrite(Path.Combine(root, "data", "enemies.json"), (@"""xpReward"": \d+", @"""xpReward"": 1"));
        return root;
    }

    static void Rewrite(string file, params (string pattern, string replacement)[] changes)
    {
        var text = File.ReadAllText(file);
        foreach (var (pattern, replacement) in changes)
        {
            var changed = Regex.Replace(text, pattern, replacement);
            Assert.True(changed != text, $"{Path.GetFileName(file)} has nothing like {pattern} to change");
            text = changed;
        }
        File.WriteAllText(file, text);
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }

    static List<(string state, string text)> States(string log) =>
        StateLine().Matches(log).Select(m => (m.Groups["state"].Value, m.Groups["text"].Value.TrimEnd())).ToList();

    static (int, int) NodeIn(string choiceLine)
    {
        var m = Regex.Match(choiceLine, @"^cell (\d+) (\d+) at");
        Assert.True(m.Success, "not a chart node: " + choiceLine);
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    static void AssertSaved(string data, (int, int) lastNode, int[] party)
    {
        using var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "saveGameJson.json")));
        var run = save.RootElement.GetProperty("runSave");
        Assert.True(run.GetProperty("liveRun").GetBoolean(), "the run is not live in the save");
        var last = run.GetProperty("lastNode");
        Assert.Equal(lastNode, (last.GetProperty("x").GetInt32(), last.GetProperty("y").GetInt32()));
        Assert.Equal(party, run.GetProperty("activeHeroes").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(Seed, run.GetProperty("seed").GetInt32());
    }

    // at x2 the gold ring round a choice lies 23 to 29 pixels from the node's middle
    static void AssertRings(byte[] rgba, int w, List<Node> nodes, string where)
    {
        foreach (var n in nodes)
        {
            int ring = Count(rgba, w, n.At, 23, 29, Yellowish);
            Assert.True(ring > 60, $"{where}: no ring round the choice {n.Column},{n.Floor} ({ring} pixels)");
        }
    }

    // the tick sits low on the right of a walked node; a node on offer has none
    static void AssertTicks(byte[] rgba, int w, Chart chart, string where)
    {
        var tick = new Vector2(16, 14);
        foreach (var n in chart.Done)
        {
            int green = Count(rgba, w, n.At + tick, 0, 8, rgb => rgb == TickGreen);
            Assert.True(green > 40, $"{where}: no tick on the walked node {n.Column},{n.Floor} ({green} pixels)");
        }
        foreach (var n in chart.Choices)
            Assert.Equal(0, Count(rgba, w, n.At + tick, 0, 8, rgb => rgb == TickGreen));
    }
}
