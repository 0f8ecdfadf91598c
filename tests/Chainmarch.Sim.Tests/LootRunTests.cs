/*
 * Follows coins from pickup to bank to disk: the bot plays a minute in the glade, and the count of
 * pickup events must agree with the result, the save file and the printed JSON line.
 */
using System.Text.Json;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;

namespace Chainmarch.Sim.Tests;

public class LootRunTests
{
    [Fact]
    public void The_bot_collects_coins_in_the_glade_and_the_bank_keeps_and_saves_what_it_took()
    {
        using var runner = new SimRunner(new SimOptions { Seconds = 60, Bot = true, Seed = 3 });
        int coins = 0;
        EventManager.Subscribe(EventManager.COIN_PICKUP, _ => coins++);
        // Read before playing, because only the gain has to match the coins, whatever the bank
        // starts with.
        int before = runner.Gold;

        var result = runner.Run();

        Assert.True(coins > 0, $"no coin taken in 60 s ({result.EnemiesKilled} kills)");
        Assert.True(result.LootCollected >= coins);
        // every glade coin is worth one
        Assert.Equal(before + coins, result.Gold);
        // Read from disk while the runner is still alive, so the gold must have been saved during
        // play.
        using var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(runner.Game.Platform.DataPath, ProgressManager.SaveFileName)));
        Assert.Equal(result.Gold, save.RootElement.GetProperty("runSave").GetProperty("currentSoftCurrency").GetInt32());
        using var line = JsonDocument.Parse(result.ToJsonLine());
        Assert.Equal(result.Gold, line.RootElement.GetProperty("gold").GetInt32());
        Assert.Equal(result.LootCollected, line.RootElement.GetProperty("lootCollected").GetInt32());
        Assert.Equal(0, result.Errors);
    }
}
