using Chainmarch.Game.Boons;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Sound;

namespace Chainmarch.Game.Tests.RunMap;

public sealed class TreasureScreenTests : IDisposable
{
    readonly WorldScreensFixture f = new();
    TreasureUI Treasure => TreasureUI.instance!;

    public void Dispose() => f.Dispose();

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
        RunMetrics.seed = 1234;
        f.Run(12, 0, new[] { 0 });
        EventManager.TriggerEvent(EventManager.SHOW_TREASURE, "");
        int first = Treasure.prize;
        EventManager.TriggerEvent(EventManager.SHOW_TREASURE, "");
        Assert.Equal(first, Treasure.prize);
        Assert.Equal(TreasureUI.Prize(RunRandom.For("treasure", 12), 12), first);
    }

    [Fact]
    public void Collecting_pays_once_completes_the_node_and_then_offers_a_run_boon()
    {
        BoonService.AddBoon(new Boon { boonID = "keen", displayName = "Keen" });
        f.Run(8, 5, new[] { 0 });
        Treasure.OnComplete();
        Assert.Equal(5, BankService.GetSoftFunds());
        Assert.Empty(f.Events);

        EventManager.TriggerEvent(EventManager.SHOW_TREASURE, "");
        Assert.True(Treasure.Visible);
        int prize = Treasure.prize;
        Treasure.OnComplete();
        Treasure.OnComplete();

        Assert.Equal(5 + prize, BankService.GetSoftFunds());
        Assert.Single(f.Keys(EventManager.PATH_NODE_COMPLETE));
        Assert.Contains(f.Events, e => e.key == EventManager.SOUND_PLAY && e.payload is SoundEvent.Purchase);
        Assert.Equal(5 + prize, ProgressManager.GetRunSave().currentSoftCurrency);
        Assert.False(Treasure.Visible);
        Assert.Equal(prize.ToString(), Treasure.goldTxt!.Text);

        var boons = Treasure.boonChoice!;
        Assert.True(boons.Visible);
        boons.OnBoonChoice("keen");
        Assert.Equal(new[] { "keen" }, RunMetrics.activeUpgrades);
        Assert.False(boons.Visible);
        // in the world a boon only closes its window; the level end belongs to fights
        Assert.DoesNotContain(f.Events, e => e.key == EventManager.RUN_ENDED);
    }

    [Fact]
    public void While_the_chest_and_then_the_boon_choice_are_up_keys_reach_only_their_buttons_and_not_the_map_behind()
    {
        var behind = Engine.UI.Ui.Button(f.Root, "MapNode", "node");
        Boons.BoonService.Clear();
        f.Run(3, 0, new[] { 0 });
        EventManager.TriggerEvent(EventManager.SHOW_TREASURE, "");
        f.Level.Step(2);
        Assert.Equal(new Engine.UI.UiSelectable[] { Treasure.collectBtn! }, f.Level.Loop.UI.FocusScope());

        // then the boon choice holds them (with no boon left it offers only "Continue"), and after it the map
        Treasure.OnComplete();
        f.Level.Step(2);
        var boons = Treasure.boonChoice!;
        Assert.Equal(boons.choiceButtons, f.Level.Loop.UI.FocusScope());
        boons.choiceButtons[0].OnClick.Invoke();
        f.Level.Step(2);
        Assert.Contains(behind, f.Level.Loop.UI.FocusScope());
    }

    [Fact]
    public void The_figure_spins_every_tenth_of_a_second_until_the_gold_is_taken()
    {
        f.Run(30, 0, new[] { 0 });
        EventManager.TriggerEvent(EventManager.SHOW_TREASURE, "");
        var seen = new HashSet<string>();
        for (int i = 0; i < 12; i++)
        {
            f.Level.StepSeconds(TreasureUI.ShuffleStep);
            seen.Add(Treasure.goldTxt!.Text);
        }
        Assert.True(seen.Count > 3, "the figure did not change");

        Treasure.OnComplete();
        f.Level.StepSeconds(0.5f);
        Assert.Equal(Treasure.prize.ToString(), Treasure.goldTxt!.Text);
    }
}
