/*
 * Checks the tutorial's script from its load, through single steps, to a whole playthrough. The
 * step tests place the script by setting completion flags with TutorialFixture.At, push it with
 * OnAdvance, a swipe event or plain frames, and read the outcome from flags, windows, the lead's
 * movement and the log. Flags and prefs are reached through static services, so the fixture boots
 * before a test touches them and is disposed afterwards. Delays are game time and pass only while
 * frames are stepped.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Stats;
using Chainmarch.Game.Tutorial;

namespace Chainmarch.Game.Tests.Tutorial;

public class TutorialScriptTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row boots a game of its own
    /// and Dispose ends it.
    /// </summary>
    readonly TutorialFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_load_places_one_lead_that_walks_north_on_its_own_with_room_for_three()
    {
        Assert.Equal(1, f.Manager.partyManager!.GetPartySizeLocal());
        Assert.Equal(TutorialManager.LeadHero, f.Lead.GetComponent<Hero>()!.heroID);
        Assert.Equal(3f, RunMetrics.GetEffectValue(StatType.PartySize));
        Assert.True(TutorialService.GetCompletion("started"));
        Assert.False(TutorialService.GetCompletion("crashed"));
        Assert.Equal(new Vector2(0, 1), f.Mover.movementDirection);
        Assert.False(f.Mover.inputAllowed);
        Assert.Contains(f.game.Lines, l => l.message == "_tut stage 1");
    }

    /// <summary>
    /// The number is how many steps are already done, the text is the log line OnAdvance must then
    /// write. States 3 and 4 both log stage 4, so from state 4 on the two numbers agree.
    /// </summary>
    public static TheoryData<int, string> Rows => new()
    {
        { 0, "_tut stage 1" }, { 1, "_tut stage 2" }, { 2, "_tut stage 3" }, { 3, "_tut stage 4" }, { 4, "_tut stage 4" },
        { 5, "_tut stage 5" }, { 6, "_tut stage 6" }, { 7, "_tut stage 7" }, { 8, "_tut stage 8" }, { 9, "_tut stage 9" },
    };

    // each state runs its own row only: the next flag is set, nothing after it, and the row's action happens
    [Theory]
    [MemberData(nameof(Rows))]
    public void OnAdvance_performs_the_first_row_whose_step_is_not_done(int state, string logged)
    {
        var m = f.Manager;
        // The load has already set "started"; without clearing it, state 0 would begin one step
        // too far.
        foreach (var kv in TutorialService.GetDict()) TutorialService.SetCompletion(kv.Key, false);
        TutorialFixture.At(state);
        // The load logged "_tut stage 1" too, which would satisfy row 0 even if OnAdvance did
        // nothing.
        f.game.Lines.Clear();

        m.OnAdvance();

        Assert.Contains(f.game.Lines, l => l.message == logged);
        var flags = TutorialService.GetDict().Select(kv => kv.Value).ToArray();
        // At(state) sets indexes 0 to state - 1 and OnAdvance adds one: for state 3, flags 0 to 3
        // are true and the later ones false.
        for (int i = 0; i < flags.Length; i++) Assert.Equal(i <= state, flags[i]);
        switch (state)
        {
            case 0: Assert.Equal(new Vector2(0, 1), f.Mover.movementDirection); break;
            case 1: Assert.True(m.controlModal!.IsOpen); break;
            case 2: Assert.True(m.turnModal!.Alpha > 0f); break;
            case 3:
                Assert.True(TutorialManager.HasLiving(m.firstEnemy));
                Assert.Equal(50f, f.Lead.GetComponent<HeroHealth>()!.maxHealth);
                f.StepSeconds(2.1f);
                Assert.Equal(TutorialManager.RoadText, m.commentModal!.Said);
                break;
            case 5:
                f.StepSeconds(0.6f);
                Assert.True(m.attackModal!.IsOpen);
                break;
            case 8:
                // Read before any frame is stepped: OnAdvance itself must store the finish,
                // without waiting for the lunch dialog to be answered.
                Assert.Equal(1, Prefs.GetInt(TutorialService.FinishedKey, 0));
                f.StepSeconds(1.1f);
                Assert.True(f.Dialog.IsOpen);
                Assert.Equal(TutorialManager.LunchText, f.Said);
                break;
            case 9:
                Assert.True(m.Ended);
                f.StepSeconds(1);
                Assert.Equal(LevelIds.World, f.Active.Name);
                break;
        }
    }

    public static TheoryData<int, Vector2, string?> Swipes => new()
    {
        { 2, new Vector2(1, 0), null },                         // controls not chosen yet: nothing
        { 3, new Vector2(0, 1), TutorialManager.WallThere },
        { 3, new Vector2(-1, 0), TutorialManager.WrongWay },
        { 3, new Vector2(0, -1), TutorialManager.WrongWay },
        { 3, new Vector2(1, 0), null },                         // found right: no remark, a dialog
        { 4, new Vector2(0, 1), null },                         // the turn is behind us
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_swipe_counts_only_between_the_control_choice_and_the_first_turn(int state, Vector2 swipe, string? remark)
    {
        TutorialFixture.At(state);
        // The lead walks north from the load on; starting from a standstill keeps that old
        // direction out of the check at the end.
        f.Mover.movementDirection = Vector2.Zero;

        EventManager.TriggerEvent(EventManager.SWIPE_INPUT, swipe);
        f.StepSeconds(1.1f);

        var comment = f.Manager.commentModal!;
        if (remark != null) Assert.Equal(remark, comment.Said);
        else Assert.False(comment.Visible && comment.Said is TutorialManager.WallThere or TutorialManager.WrongWay);
        bool foundRight = state == 3 && swipe == new Vector2(1, 0);
        Assert.Equal(foundRight, f.Dialog.IsOpen && f.Said == TutorialManager.TurnedText);
        if (foundRight) Assert.True(f.Mover.inputAllowed);
        // Only the right swipe at state 3 may send the lead east; for the other rows, state 4
        // included, the expected value comes to false.
        Assert.Equal(foundRight || state == 4 ? foundRight : false, f.Mover.movementDirection == new Vector2(1, 0));
    }

    [Fact]
    public void A_swipe_while_a_window_holds_the_level_still_does_nothing()
    {
        // At this state an upward swipe would bring the WallThere remark, so the silence below is
        // due to the pause.
        TutorialFixture.At(3);
        GameState.PauseGame();
        EventManager.TriggerEvent(EventManager.SWIPE_INPUT, new Vector2(0, 1));
        f.Step();
        Assert.False(f.Manager.commentModal!.Visible);
    }

    [Fact]
    public void The_first_wall_stops_the_lead_and_asks_for_controls_and_a_hit_soon_after_another_heals_quietly()
    {
        Assert.True(f.StepUntil(() => f.Dialog.IsOpen, 5), "the lead never reached the wall");
        Assert.Equal(TutorialManager.CrashGoal, f.Goal);
        Assert.Equal(TutorialManager.CrashText, f.Said);
        // Half a second more: frames keep running under the pause, and the lead must not start
        // walking again in them.
        f.Step(30);
        Assert.True(GameState.gameIsPaused);
        Assert.Equal(Vector2.Zero, f.Mover.movementDirection);
        Assert.Contains(f.game.Lines, l => l.message == "Whoa, what are you doing?");

        f.Manager.OnConfirm();
        f.Manager.ToggleControls(1);
        Assert.Equal(1, Prefs.GetInt("InputMethod", 0));
        Assert.Equal(TutorialManager.TurnText, f.Said);
        f.Manager.OnConfirm();
        Assert.False(GameState.gameIsPaused);

        var health = f.Lead.GetComponent<HeroHealth>()!;
        f.StepSeconds(5.5f); // past the crash's own hit and its shield
        f.Manager.commentModal!.Close();
        // Low health leaves room to heal: 10 less 2 is 8, so anything above 8 afterwards came from
        // the pickup.
        health.currentHealth = 10f;
        health.TakeDamage(2f);
        Assert.Equal(TutorialManager.BumpText, f.Manager.commentModal!.Said);
        f.StepSeconds(1.5f);
        float healed = health.currentHealth;
        Assert.True(healed > 8f, "the first hit after the crash brings a healing pickup");

        f.Manager.commentModal.Close();
        // With the 1.5 s above, this puts the second hit 2.5 s after the first, inside the 5 s
        // named in the message below.
        f.StepSeconds(1f);
        health.TakeDamage(2f);
        Assert.False(f.Manager.commentModal.Visible);
        f.StepSeconds(1.5f);
        Assert.True(health.currentHealth > healed - 2f, "a second hit within 5 s heals too");
        Assert.False(f.Manager.commentModal.Visible);
    }

    [Fact]
    public void Played_through_it_ends_in_the_world_once_with_no_run_counted_and_records_the_choice()
    {
        var said = new List<string>();
        // The hook runs before each answer, so the list holds the dialogs in order; one repeated
        // or left out fails the comparison.
        f.PlayToTheWorld(said.Add);

        Assert.Equal(new[]
        {
            TutorialManager.CrashText, TutorialManager.TurnText, TutorialManager.TurnedText, TutorialManager.SnakeText,
            TutorialManager.GroupText, TutorialManager.HelpText, TutorialManager.LastText, TutorialManager.LunchText,
        }, said);
        f.AssertEndedCleanly();
        // The events are checked in the file on disk, so anything still buffered has to be written
        // first.
        Engine.Platform.Analytics.Flush();
        var recorded = File.ReadAllText(Path.Combine(f.game.DataDir, Engine.Platform.Analytics.FileName));
        Assert.Contains("\"TutorialComplete\"", recorded);
        Assert.Contains("\"ControlChoice\"", recorded);
        Assert.Contains("\"tutorialChoice\"", recorded);
        Assert.DoesNotContain("\"LevelComplete\"", recorded);
    }
}
