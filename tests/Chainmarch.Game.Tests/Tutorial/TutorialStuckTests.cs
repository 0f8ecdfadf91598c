/*
 * Takes the tutorial off its expected course and checks that it still gets the player to the
 * world, or starts over cleanly after a quit. The first class begins in a loaded tutorial and
 * disturbs it by hand, in places through the hook of PlayToTheWorld, which runs before a dialog is
 * answered; the fixture then plays on and AssertEndedCleanly judges the end. The second class
 * leaves the boot to the test, because damaged content has to be in place before the game reads
 * it.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Drops;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Tutorial;

namespace Chainmarch.Game.Tests.Tutorial;

// What the player does before the script expects it must still carry the tutorial to its end.
public class TutorialStuckTests : IDisposable
{
    readonly TutorialFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_group_killed_before_its_dialog_is_answered_still_brings_the_hero()
    {
        bool killedEarly = false;
        f.PlayToTheWorld(said =>
        {
            // The hook is called for each step dialog; the flag limits the kill to the first sight
            // of the group's dialog and proves below that it happened.
            if (said != TutorialManager.GroupText || killedEarly) return;
            killedEarly = true;
            foreach (var g in f.Manager.allEnemies) TutorialFixture.Kill(g);
        });
        Assert.True(killedEarly);
        f.AssertEndedCleanly();
    }

    [Fact]
    public void The_hero_picked_up_before_its_dialog_is_answered_still_brings_the_last_snake()
    {
        bool pickedEarly = false;
        f.PlayToTheWorld(said =>
        {
            if (said != TutorialManager.HelpText || pickedEarly) return;
            pickedEarly = true;
            // The pickup event is raised by hand, with the dialog still up, in place of walking
            // the lead onto the loot. The loot is consumed as well, so the playthrough does not
            // walk the lead onto it again.
            EventManager.TriggerEvent(EventManager.HERO_PICKUP, TutorialManager.StrayHero);
            f.Manager.heroLoot?.GetComponent<HeroLoot>()?.Consume();
            Assert.Equal(2, f.Manager.partyManager!.GetPartySizeLocal());
        });
        Assert.True(pickedEarly);
        f.AssertEndedCleanly();
    }

    [Fact]
    public void The_first_snake_killed_from_afar_moves_on_to_the_group_and_its_corpse_going_is_harmless()
    {
        TutorialFixture.At(3);
        f.Manager.OnAdvance(); // the first turn: the snake comes out on the road
        var snake = f.Manager.firstEnemy!;
        // The lead must still be farther off than SnakeDistance; otherwise its approach, not the
        // kill, could have moved the script on.
        Assert.True(f.Lead.Position2.X < snake.GetComponentInChildren<Chainmarch.Game.Enemies.EnemyHealth>()!.Entity.Position2.X - TutorialManager.SnakeDistance);

        TutorialFixture.Kill(snake);
        f.StepSeconds(1.2f);

        Assert.True(TutorialService.GetCompletion("secondTurn"));
        Assert.Equal(TutorialManager.GroupText, f.Said);
        f.Manager.OnConfirm();
        f.StepSeconds(12); // the corpse and then its group are destroyed meanwhile
        Assert.DoesNotContain(f.game.Lines, l => l.level >= LogLevel.Error);
        f.PlayToTheWorld();
        f.AssertEndedCleanly();
    }

    [Fact]
    public void The_note_on_fighting_only_closes()
    {
        // Let the crash pass first, so that its dialog cannot open in the middle of the checks on
        // the note.
        Assert.True(f.StepUntil(() => f.Dialog.IsOpen && f.Said == TutorialManager.CrashText, 5));
        TutorialFixture.At(5);
        f.Dialog.CloseImmediate();
        f.Manager.OnAdvance(); // "firstKill": the note follows
        f.StepSeconds(0.6f);
        Assert.True(f.Manager.attackModal!.IsOpen);

        f.Press(f.Button(f.Manager.attackModal, "Confirm"));

        Assert.False(f.Manager.attackModal.IsOpen);
        // Closing the note must not complete a further step, so this flag stays clear.
        Assert.False(TutorialService.GetCompletion("allKilled"));
        Assert.False(GameState.gameIsPaused);
    }

    [Fact]
    public void The_stray_hero_stays_on_a_first_start_with_no_heroes_to_draw_from()
    {
        // The premise of the test: with no heroes available, nothing could be drawn to stand in
        // for the stray one.
        Assert.Empty(RunMetrics.availableHeroes);
        f.PlayUntil(TutorialManager.GroupText);
        f.Manager.OnConfirm();
        foreach (var g in f.Manager.allEnemies) TutorialFixture.Kill(g);
        Assert.True(f.StepUntil(() => f.Dialog.IsOpen && f.Said == TutorialManager.HelpText, 3));
        f.Manager.OnConfirm();
        var loot = f.Manager.heroLoot;
        f.Lead.Position = new Vector3(4.5f, 3.5f, 0f); // far from it

        f.StepSeconds(9); // past any loot's lifespan

        Assert.True(loot.IsAlive());
        Assert.Equal(TutorialManager.StrayHero, loot!.GetComponent<HeroLoot>()!.heroID);
        f.PlayToTheWorld();
        f.AssertEndedCleanly();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Skipping_from_any_step_stores_the_finish_and_leads_to_the_world_once(int step)
    {
        TutorialFixture.At(step);
        if (step >= 3) f.Manager.OnAdvance(); // something of the step is out in the level

        f.Press(f.Active.Find("TutorialSkip")!.FindChild("Skip")!.GetComponent<Engine.UI.UiButton>()!);
        // The second press comes before a frame has run; AssertEndedCleanly fails if it loads the
        // world one more time.
        f.Press(f.Active.Find("TutorialSkip")!.FindChild("Skip")!.GetComponent<Engine.UI.UiButton>()!);

        Assert.Equal(1, Prefs.GetInt(TutorialService.FinishedKey, 0));
        Assert.True(f.StepUntil(() => f.Active.Name == LevelIds.World, 3));
        f.AssertEndedCleanly();
        Assert.Empty(f.game.ReadSave()!.runSave.activeHeroes);
        // the room it made for three heroes stayed in the tutorial
        Assert.NotEqual(3f, RunMetrics.GetEffectValue(Chainmarch.Game.Stats.StatType.PartySize));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_skips_whether_or_not_a_dialog_is_up(bool dialogUp)
    {
        // With true the first wall's dialog is waited for; with false Escape comes right after the
        // load, while the lead is still walking.
        if (dialogUp) Assert.True(f.StepUntil(() => f.Dialog.IsOpen, 5));
        var escape = new Engine.Input.InputSnapshot { WindowWidth = 1280, WindowHeight = 720 };
        escape.KeysDown.Add(Engine.Input.Key.Escape);
        f.Loop.Step(TutorialFixture.Frame, escape);

        Assert.True(f.StepUntil(() => f.Active.Name == LevelIds.World, 3));
        f.AssertEndedCleanly();
    }

    [Fact]
    public void Quitting_half_way_starts_again_at_step_one_and_keeps_nothing_of_it()
    {
        f.PlayUntil(TutorialManager.LastText);
        // By the last snake's dialog the stray hero has joined, so there are two heroes for the
        // restart to forget.
        Assert.Equal(2, PartyService.GetPartySize());

        f.game.Restart();
        Assert.True(f.StepUntil(() => f.FindManager() is { Loaded: true }, 10));

        Assert.Equal(new[] { "started" }, TutorialService.GetDict().Where(kv => kv.Value).Select(kv => kv.Key));
        Assert.False(TutorialService.FullyCompleted());
        Assert.Equal(1, f.Manager.partyManager!.GetPartySizeLocal());
        var save = f.game.ReadSave();
        Assert.True(save == null || save.runSave.activeHeroes.Count == 0);
    }

}

/// <summary>
/// The fixture is made without booting, so a test can swap content and prefs first; the layout
/// cases never boot and only parse text.
/// </summary>
public class TutorialContentTests : IDisposable
{
    readonly TutorialFixture f = new(boot: false);
    /// <summary>
    /// The GUID gives each test case a folder name of its own; only the damaged-content test
    /// creates the folder, hence the check in Dispose.
    /// </summary>
    readonly string content = Path.Combine(Path.GetTempPath(), "chainmarch-tutorial-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        f.Dispose();
        if (Directory.Exists(content)) Directory.Delete(content, recursive: true);
    }

    [Theory]
    [InlineData('F', "first snake")]
    [InlineData('G', "group")]
    [InlineData('H', "stray hero")]
    [InlineData('L', "last snake")]
    public void A_layout_without_one_of_its_marks_is_refused_by_name(char mark, string what)
    {
        // Each occurrence of the mark becomes '.', so the layout lacks just that one; for F the
        // logged error must contain 'F' (first snake).
        var text = File.ReadAllText(Path.Combine(ContentPathsRoot(), TutorialLayout.LayoutFile)).Replace(mark, '.');
        Assert.Null(TutorialLayout.Parse(text, "forest.txt"));
        Assert.Contains(f.game.Lines, l => l.level == LogLevel.Error && l.message.Contains($"'{mark}' ({what})"));
    }

    [Fact]
    public void A_damaged_tutorial_goes_on_to_the_world_and_is_offered_again_next_start()
    {
        // The damage is done to a copy, so the content the other tests read stays as it is.
        CopyDirectory(ContentPathsRoot(), content);
        // This map has none of the marks F, G, H and L, so the layout is refused.
        File.WriteAllText(Path.Combine(content, TutorialLayout.LayoutFile), "####\n#S.#\n####\n");
        // The root has to be switched before Boot, or the game would start from the undamaged
        // content.
        Engine.Platform.GamePlatform.Current.ContentRoot = content;
        Prefs.SetInt(GameManager.CollectDataKey, 0);
        f.game.Boot();

        Assert.True(f.game.RunUntil(() => f.game.Names("scene:" + LevelIds.World).Count() == 2, gameSeconds: 10));
        Assert.Contains("scene:" + LevelIds.Tutorial, f.game.Names());
        Assert.False(TutorialService.FullyCompleted());
        Assert.Contains(f.game.Lines, l => l.level == LogLevel.Error && l.message.Contains("going on to the world"));
    }

    static string ContentPathsRoot() => Engine.Art.ContentPaths.Find();

    static void CopyDirectory(string from, string to)
    {
        // File.Copy does not create folders, so the tree comes first; with from "/a" and to "/b",
        // "/a/maps" becomes "/b/maps".
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }
}
