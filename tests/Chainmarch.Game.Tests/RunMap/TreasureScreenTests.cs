/*
 * Checks the treasure chest from the draw of its prize to the boon choice that follows it.
 * SHOW_TREASURE opens the window with a prize fixed by the run seed and the stage, so the stage
 * has to be set before the event. The first press banks the gold and leaves the chest open on the
 * amount; the second closes it and opens the boon choice. The tests call the handlers directly
 * where the payment matters and press real keys where focus does.
 */
using Chainmarch.Game.Boons;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Sound;

namespace Chainmarch.Game.Tests.RunMap;

public sealed class TreasureScreenTests : IDisposable
{
    readonly WorldScreensFixture f = new();
    /// <summary>
    /// Read through the static instance on each use, since the fixture's panels are built before a
    /// test body runs.
    /// </summary>
    TreasureUI Treasure => TreasureUI.instance!;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// At stage 7 the lower bound is (int)3.5 * 10 = 30 and the upper 105, so the largest whole ten
    /// allowed is 100. Stage 0 allows only 0, and stage 1 only 0 or 10. Seeding with the stage
    /// makes a failing draw repeatable.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(40)]
    public void The_prize_is_a_whole_ten_between_nothing_and_fifteen_times_the_stage(int stage)
    {
        var random = new Random(stage);
        for (int i = 0; i < 2000; i++)
        {
            int prize = TreasureUI.Prize(random, stage);
            Assert.Equal(0, prize % 10);
            Assert.InRange(prize, 0, 15 * stage);
            // the draw is never below half of the stage's worth, truncated
            Assert.True(prize >= (int)(0.5 * stage) * 10);
        }
    }

    [Fact]
    public void The_run_seed_and_the_stage_fix_the_prize()
    {
        // The seed goes in before the chest opens, because the draw depends on it.
        RunMetrics.seed = 1234;
        f.Run(12, 0, new[] { 0 });
        EventManager.TriggerEvent(EventManager.SHOW_TREASURE, "");
        int first = Treasure.prize;
        // Opening the same chest again must not reroll it: the random stream is made anew from its
        // name and the stage, so it starts from the same point.
        EventManager.TriggerEvent(EventManager.SHOW_TREASURE, "");
        Assert.Equal(first, Treasure.prize);
        Assert.Equal(TreasureUI.Prize(RunRandom.For("treasure", 12), 12), first);
    }

    [Fact]
    public void Taking_the_gold_pays_once_and_shows_what_was_banked_until_the_player_moves_on_to_the_boon()
    {
        BoonService.AddBoon(new Boon { boonID = "keen", displayName = "Keen" });
        f.Run(8, 5, new[] { 0 });
        // With no chest opened yet, completing must pay nothing and raise nothing.
        Treasure.OnComplete();
        Assert.Equal(5, BankService.GetSoftFunds());
        Assert.Empty(f.Events);

        EventManager.TriggerEvent(EventManager.SHOW_TREASURE, "");
        Assert.True(Treasure.Visible);
        Assert.Equal(TreasureUI.TakeLabel, Label());
        int prize = Treasure.prize;
        // At stage 8 the least prize is 40, so this cannot fail by an unlucky draw, and the
        // payment checks below compare a real change.
        Assert.True(prize > 0);
        Treasure.OnPress();
        // Completing after the press has already paid must not pay again; the balance and the
        // single PATH_NODE_COMPLETE below prove it.
        Treasure.OnComplete();

        Assert.Equal(5 + prize, BankService.GetSoftFunds());
        Assert.Single(f.Keys(EventManager.PATH_NODE_COMPLETE));
        Assert.Contains(f.Events, e => e.key == EventManager.SOUND_PLAY && e.payload is SoundEvent.Purchase);
        // The run save already holds the new balance while the chest is still open, so leaving the
        // game here keeps the gold.
        Assert.Equal(5 + prize, ProgressManager.GetRunSave().currentSoftCurrency);

        // the chest stays open on the prize, however long the player looks at it
        var boons = Treasure.boonChoice!;
        f.Level.StepSeconds(2f);
        Assert.True(Treasure.Visible);
        Assert.False(boons.Visible);
        Assert.Equal(prize.ToString(), Treasure.goldTxt!.Text);
        Assert.Equal($"{prize} gold banked", Treasure.bankedTxt!.Text);
        Assert.Equal(TreasureUI.ContinueLabel, Label());

        Treasure.OnPress();
        Assert.False(Treasure.Visible);
        Assert.True(boons.Visible);
        // The second press only moves on; it must not bank the prize again.
        Assert.Equal(5 + prize, BankService.GetSoftFunds());
        boons.OnBoonChoice("keen");
        Assert.Equal(new[] { "keen" }, RunMetrics.activeUpgrades);
        Assert.False(boons.Visible);
        // in the world a boon only closes its window; the level end belongs to fights
        Assert.DoesNotContain(f.Events, e => e.key == EventManager.RUN_ENDED);

        // the next chest starts over
        EventManager.TriggerEvent(EventManager.SHOW_TREASURE, "");
        // Label and banked text are window state left from the last chest, so opening has to reset
        // both.
        Assert.Equal(TreasureUI.TakeLabel, Label());
        Assert.Equal("", Treasure.bankedTxt!.Text);
    }

    /// <summary>
    /// Stage 0 can only draw a prize of 0, and the text must then be the empty chest message in
    /// place of an amount.
    /// </summary>
    [Fact]
    public void An_empty_chest_at_stage_zero_says_so()
    {
        f.Run(0, 0, new[] { 0 });
        EventManager.TriggerEvent(EventManager.SHOW_TREASURE, "");
        Treasure.OnPress();
        Assert.Equal(TreasureUI.EmptyChest, Treasure.bankedTxt!.Text);
    }

    /// <summary>
    /// Looks through inactive entities as well, so the label can be read whether or not its window
    /// is showing.
    /// </summary>
    string Label() => Treasure.collectBtn!.Entity.GetComponentInChildren<Engine.UI.UiText>(includeInactive: true)!.Text;

    [Fact]
    public void While_the_chest_and_then_the_boon_choice_are_up_keys_reach_only_their_buttons_and_not_the_map_behind()
    {
        // Placed under the same root as the windows, so it would be in the focus scope if the open
        // window did not close it off.
        var behind = Engine.UI.Ui.Button(f.Root, "MapNode", "node");
        Boons.BoonService.Clear();
        f.Run(3, 0, new[] { 0 });
        EventManager.TriggerEvent(EventManager.SHOW_TREASURE, "");
        f.Level.Step(2);
        var ui = f.Level.Loop.UI;
        Assert.Equal(new Engine.UI.UiSelectable[] { Treasure.collectBtn! }, ui.FocusScope());
        Assert.Same(Treasure.collectBtn, ui.Selected);

        // Enter takes the gold, and Enter again moves on to the boon choice (with no boon left, only "Continue")
        f.Level.Press(Engine.Input.Key.Enter);
        Assert.True(Treasure.pressed);
        Assert.True(Treasure.Visible);
        f.Level.Press(Engine.Input.Key.Enter);
        f.Level.Step(2);
        var boons = Treasure.boonChoice!;
        Assert.True(boons.Visible);
        Assert.Equal(boons.choiceButtons, ui.FocusScope());
        boons.choiceButtons[0].OnClick.Invoke();
        f.Level.Step(2);
        // Once the boon choice has closed, the map's button must be reachable again.
        Assert.Contains(behind, ui.FocusScope());
    }

    [Fact]
    public void The_figure_spins_every_tenth_of_a_second_until_the_gold_is_taken()
    {
        f.Run(30, 0, new[] { 0 });
        EventManager.TriggerEvent(EventManager.SHOW_TREASURE, "");
        // Random figures can repeat, so twelve steps are asked only for more than three different
        // texts.
        var seen = new HashSet<string>();
        for (int i = 0; i < 12; i++)
        {
            f.Level.StepSeconds(TreasureUI.ShuffleStep);
            seen.Add(Treasure.goldTxt!.Text);
        }
        Assert.True(seen.Count > 3, "the figure did not change");

        Treasure.OnComplete();
        // Half a second spans several shuffle steps, so a spin still running would have replaced
        // the prize by now.
        f.Level.StepSeconds(0.5f);
        Assert.Equal(Treasure.prize.ToString(), Treasure.goldTxt!.Text);
    }
}
