using System.Text;
using Chainmarch.Engine.Art;
using static Chainmarch.Desktop.Tests.ScreenshotColours;

namespace Chainmarch.Desktop.Tests;

/// <summary>The real game in a window: what a session in the glade sounds like, and the menus driven by keys alone.</summary>
public sealed class SoundAndKeysWindowTests : IClassFixture<XvfbDisplay>
{
    const int TestButtonX = 150, TestButtonY = 684;
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    readonly XvfbDisplay xvfb;

    public SoundAndKeysWindowTests(XvfbDisplay xvfb) { this.xvfb = xvfb; }

    static string Folder(string name, bool returning = true)
    {
        return ShotFolder.Fresh(name, returning).Dir;
    }

    // a world shown without a run opens on the hero choice, where Enter starts the run with the knight
    HostProcess.Result Run(string dir, string script, string? soundLog = null)
    {
        var scriptPath = Path.Combine(dir, "script.json");
        File.WriteAllText(scriptPath, script);
        var run = HostProcess.RunScript(xvfb.Require(), Path.Combine(dir, "data"), scriptPath, Timeout, new Dictionary<string, string?>
        {
            ["CHAINMARCH_MUTE"] = null,
            ["CHAINMARCH_SOUND_LOG"] = soundLog,
            ["CHAINMARCH_DEVELOPER"] = "1", // the glade is a developer scene
        });
        return run;
    }

    [Fact]
    public void A_glade_session_sounds_its_music_ambience_bumps_hits_and_deaths()
    {
        var dir = Folder("glade-sound");
        var log = Path.Combine(dir, "sounds.log");
        // the knight starts below a block of trees; pressing W every 0.6 s, just past each bump's shield, rams the
        // party into the trees again and again
        var steps = new StringBuilder($$"""[ { "frame": 30, "keys": ["Enter"] }, { "frame": 31, "keys": [] }, { "frame": 45, "click": [{{TestButtonX}}, {{TestButtonY}}] }""");
        for (int f = 75; f < 1800; f += 36) steps.Append($$""", { "frame": {{f}}, "keys": ["W"] }, { "frame": {{f + 4}}, "keys": [] }""");
        steps.Append(""", { "frame": 1800, "quit": true } ]""");
        var run = Run(dir, steps.ToString(), log);

        var lines = File.ReadAllLines(log);
        var oneShots = lines.Where(l => l.StartsWith("oneshot ")).Select(l => l.Split(' ')[1].Split('#')[0]).ToHashSet();
        var loops = lines.Where(l => l.StartsWith("loop ")).Select(l => l.Split(' ')[2]).ToList();
        foreach (var cue in new[] { "UiClick", "Collision", "HeroDamage", "HeroDeath" })
            Assert.True(oneShots.Contains(cue), $"no {cue} in the session's sounds: {string.Join(", ", oneShots)}");
        // tunes start once rendered on a worker, which a scripted run racing through the world may not wait for
        Assert.Equal("forest", loops.FirstOrDefault());
        Assert.Contains("music_fight", loops);
        Assert.Contains("play clip HeroDeath", run.StdErr);
    }

    [Fact]
    public void The_test_glade_and_back_by_keys_alone()
    {
        var dir = Folder("keys-only");
        var focused = Path.Combine(dir, "world_focus.png");
        var glade = Path.Combine(dir, "glade.png");
        foreach (var f in new[] { focused, glade }) File.Delete(f);
        // the map opens on "Enter the dungeon"; three Tabs reach the test button in the corner, past the card's others
        var run = Run(dir, $$"""
            [
              { "frame": 30, "keys": ["Enter"] }, { "frame": 31, "keys": [] },
              { "frame": 44, "keys": ["Tab"] }, { "frame": 45, "keys": [] },
              { "frame": 48, "keys": ["Tab"] }, { "frame": 49, "keys": [] },
              { "frame": 52, "keys": ["Tab"] }, { "frame": 53, "keys": [] },
              { "frame": 60, "screenshot": {{Json(focused)}} },
              { "frame": 62, "keys": ["Enter"] }, { "frame": 63, "keys": [] },
              { "frame": 300, "screenshot": {{Json(glade)}} },
              { "frame": 302, "keys": ["Escape"] }, { "frame": 303, "keys": [] },
              { "frame": 500, "quit": true }
            ]
            """);

        int entered = run.StdErr.IndexOf("Movement test: Knight (0) leads", StringComparison.Ordinal);
        Assert.True(entered >= 0, "the keys never reached the glade\n" + run.StdErr);
        Assert.Contains("world loaded", run.StdErr[entered..]);

        // the focus frame sits round the test button in the bottom-left corner
        var (w, _, rgba) = PngReader.Read(focused);
        int frame = 0;
        for (int y = 640; y < 720; y++)
            for (int x = 0; x < 320; x++)
            {
                int i = 4 * (y * w + x);
                if (rgba[i] == 250 && rgba[i + 1] == 228 && rgba[i + 2] == 138) frame++;
            }
        Assert.True(frame > 400, $"only {frame} pixels of the focus frame round the test button");
        var (_, _, inGlade) = PngReader.Read(glade);
        Assert.True(Share(Histogram(inGlade), 0x2f6b3a, inGlade) > 0.15, "the glade's grass is missing");
    }

    [Fact]
    public void A_first_launch_by_keys_alone_answers_consent_skips_the_tutorial_and_visits_the_shop()
    {
        var dir = Folder("keys-first-launch", returning: false);
        var shop = Path.Combine(dir, "shop.png");
        var world = Path.Combine(dir, "world.png");
        foreach (var f in new[] { shop, world }) File.Delete(f);
        // consent: Tab finds "No thanks"; the tutorial opens on "Skip"; the world: Enter starts the run with the knight,
        // and the map opens on "Enter the dungeon", so one Tab reaches the shop.
        // Scenes load in wall-clock time while a script races through frames, so each screen gets a few hundred
        var run = Run(dir, $$"""
            [
              { "frame": 40, "keys": ["Tab"] }, { "frame": 41, "keys": [] },
              { "frame": 44, "keys": ["Enter"] }, { "frame": 45, "keys": [] },
              { "frame": 90, "keys": ["Tab"] }, { "frame": 91, "keys": [] },
              { "frame": 94, "keys": ["Space"] }, { "frame": 95, "keys": [] },
              { "frame": 400, "keys": ["Enter"] }, { "frame": 401, "keys": [] },
              { "frame": 414, "keys": ["Tab"] }, { "frame": 415, "keys": [] },
              { "frame": 418, "keys": ["Enter"] }, { "frame": 419, "keys": [] },
              { "frame": 610, "screenshot": {{Json(shop)}} },
              { "frame": 612, "keys": ["Escape"] }, { "frame": 613, "keys": [] },
              { "frame": 810, "screenshot": {{Json(world)}} },
              { "frame": 812, "quit": true }
            ]
            """);

        var prefs = File.ReadAllText(Path.Combine(dir, "data", "prefs.json"));
        Assert.Matches("\"CollectData\":\\s*0", prefs);
        Assert.Matches("\"tutorialFinished\":\\s*1", prefs);
        Assert.Contains("Load Tutorial", run.StdErr);
        var (_, _, inShop) = PngReader.Read(shop);
        var (_, _, backHome) = PngReader.Read(world);
        Assert.False(inShop.AsSpan().SequenceEqual(backHome), "the shop and the world look the same");
        Assert.True(run.StdErr.Split("world loaded").Length - 1 >= 3, "the world was not reached again after the tutorial and the shop\n" + run.StdErr);
    }
}
