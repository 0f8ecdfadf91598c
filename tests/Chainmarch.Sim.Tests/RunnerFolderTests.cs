/*
 * Checks which folders a simulated game reads and writes: where its data folder comes from,
 * whether that folder outlives the run, and what happens when the content folder is another or a
 * damaged one. Most tests run the whole command and read its JSON line and exit code; the others
 * use SimOptions or SimRunner directly to reach the path choice and the disposal. A last test
 * steps a runner by hand to check its count of wall bumps. Scratch folders are TempFolder
 * instances, removed when each test ends.
 */
using System.Numerics;
using System.Text.Json;
using Chainmarch.Game.Core;
using Chainmarch.TestSupport;

namespace Chainmarch.Sim.Tests;

public class RunnerFolderTests
{
    /// <summary>
    /// Runs the command in-process and parses its last non-empty output line, so lines printed
    /// before the result do no harm. Stderr comes back as well, to serve as the failure message.
    /// </summary>
    static (int exit, JsonElement json, string stderr) Command(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int exit = SimCommand.Run(args, stdout, stderr);
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(lines);
        return (exit, JsonDocument.Parse(lines[^1]).RootElement, stderr.ToString());
    }

    [Fact]
    public void A_data_folder_named_on_the_command_line_is_played_in_and_kept_with_the_runs_save()
    {
        using var parent = new TempFolder("chainmarch-sim-data");
        // Only the parent exists at this point, so the command has to create the folder itself,
        // and the space in the name must survive the handling of the path.
        var data = Path.Combine(parent.Path, "run data");
        var (exit, json, stderr) = Command("--level", "forest:easy", "--seconds", "3", "--data", data);

        Assert.True(exit == SimCommand.ExitClean, stderr);
        Assert.Equal(Path.GetFullPath(data), json.GetProperty("dataDir").GetString());
        Assert.True(File.Exists(Path.Combine(data, "saveGameJson.json")), "the save was not kept");
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_a_bad_command_line()
    {
        // The path exists but is a file, so parsing already refuses it, before a game is started.
        using var parent = new TempFolder("chainmarch-sim-data");
        var file = parent.FileIn("save.json");
        File.WriteAllText(file, "{}");
        Assert.Null(SimOptions.Parse(new[] { "--data", file }, out var error));
        Assert.Contains("is a file", error);
    }

    public static TheoryData<string, string?, string?, bool> DataFolders => new()
    {
        // why, --data, CHAINMARCH_DATA_DIR, kept afterwards
        { "--data", "/tmp/a", null, true },
        { "--data wins over the variable", "/tmp/a", "/tmp/b", true },
        { "the variable", null, "/tmp/b", true },
        { "an empty variable reads as unset", null, " ", false },
        { "neither: a private temp folder", null, null, false },
    };

    /// <summary>
    /// The variable is supplied through a lookup function, so the rows never touch the process
    /// environment that other tests share. A blank variable with no option falls through to a
    /// private temp folder, which is the only case where keep is false.
    /// </summary>
    [Theory]
    [MemberData(nameof(DataFolders))]
    public void The_data_folder_comes_from_data_then_the_variable_and_only_a_private_one_is_removed(
        string why, string? option, string? variable, bool kept)
    {
        var options = new SimOptions { DataDir = option };
        var (path, keep) = options.ResolveDataDir(name => name == "CHAINMARCH_DATA_DIR" ? variable : null);

        Assert.True(keep == kept, why);
        if (option != null) Assert.Equal(option, path);
        else if (kept) Assert.Equal(Path.GetFullPath(variable!), path);
        else Assert.StartsWith(Path.Combine(Path.GetTempPath(), "chainmarch-sim-"), path);
    }

    [Fact]
    public void A_private_data_folder_is_gone_after_the_run()
    {
        var runner = new SimRunner(new SimOptions { Seconds = 0.1 });
        // The path is read while the runner is alive, and Dispose is called by hand because the
        // removal it causes is what the test looks at.
        var data = runner.Game.Platform.DataPath;
        runner.Run();
        runner.Dispose();
        Assert.False(Directory.Exists(data));
    }

    static string CopyOfContent(TempFolder into)
    {
        var source = Chainmarch.Engine.Art.ContentPaths.Find();
        // Directories are made first because File.Copy does not create missing parents. Replacing
        // the source prefix keeps each relative path, so data/enemies.json lands in data under the
        // copy.
        foreach (var dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(source, into.Path));
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(source, into.Path));
        return into.Path;
    }

    [Fact]
    public void Another_content_folder_is_played_and_the_problems_of_reading_it_at_start_up_are_counted()
    {
        using var content = new TempFolder("chainmarch-sim-content");
        CopyOfContent(content);
        // The untouched copy is played first and must report no problems, so those counted in the
        // second play come from the broken enemies.json.
        var (cleanExit, clean, cleanErr) = Command("--level", "forest:easy", "--seconds", "2", "--content", content.Path);
        Assert.True(cleanExit == SimCommand.ExitClean, cleanErr);
        Assert.Equal((0, 0), (clean.GetProperty("contentErrors").GetInt32(), clean.GetProperty("contentWarnings").GetInt32()));

        File.WriteAllText(Path.Combine(content.Path, "data", "enemies.json"), "{ not a list");
        var (exit, json, _) = Command("--level", "forest:easy", "--seconds", "2", "--content", content.Path);

        Assert.Equal(SimCommand.ExitErrorsLogged, exit);
        Assert.True(json.GetProperty("contentErrors").GetInt32() >= 1);
        Assert.Contains("enemies.json", json.GetProperty("firstError").GetString());
        // the fight still plays, with nothing to spawn
        Assert.Equal(120, json.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void The_runner_counts_each_leads_wall_bumps_and_the_most_within_five_seconds()
    {
        // nobody at the keys: one swipe sends the glade's lead north, into the trees, and it bounces on from there
        using var runner = new SimRunner(new SimOptions { Seconds = 20 });
        // The first step builds the level, so there is a lead to receive the swipe. The event is
        // raised through a static call, which is why the runner's game is made current before it.
        runner.Step();
        runner.Game.MakeCurrent();
        EventManager.TriggerEvent(EventManager.SWIPE_INPUT, new Vector2(0, 1));
        for (int i = 0; i < 20 * 60; i++) runner.Step();
        var result = runner.Result(1);

        Assert.True(result.WallBumps >= 2, $"{result.WallBumps} bumps");
        // The busiest five seconds cannot hold more bumps than the whole play: with 2 bumps in
        // total the upper bound is 2, with 7 it is 3.
        Assert.InRange(result.WallBumpsIn5sMax, 1, Math.Min(result.WallBumps, 3));
        var json = JsonDocument.Parse(result.ToJsonLine()).RootElement;
        Assert.Equal(result.WallBumps, json.GetProperty("wallBumps").GetInt32());
        Assert.Equal(result.WallBumpsIn5sMax, json.GetProperty("wallBumpsIn5sMax").GetInt32());
    }
}
