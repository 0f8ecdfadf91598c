/*
 * Boots the whole game through the harness and checks the shop scene and how bought heroes last in
 * the save. The constructor brings the game to GAME_STARTED before each test, so a test that needs
 * a prepared save has to make a second harness and write the save before booting it. Scene changes
 * take game time, so the tests run the loop until the wanted scene is active before they look for
 * anything in it.
 */
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.PartyBuilder;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Screens;
using Chainmarch.Game.Shop;
using Chainmarch.Game.Tests.Core;
using Chainmarch.Game.Tutorial;

namespace Chainmarch.Game.Tests.Shop;

public sealed class ShopSceneTests : IDisposable
{
    readonly GameHarness game = new();

    public ShopSceneTests() => Boot(() => { });

    /// <summary>
    /// Prefs and whatever beforeBoot adds are written ahead of Boot, so that start-up already finds
    /// them. It returns only once GAME_STARTED has been raised, and fails the test if that does not
    /// come.
    /// </summary>
    void Boot(Action beforeBoot)
    {
        Prefs.SetInt(GameManager.CollectDataKey, 0);
        Prefs.SetInt(TutorialService.FinishedKey, 1);
        beforeBoot();
        game.Boot();
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.GAME_STARTED)));
    }

    public void Dispose() => game.Dispose();

    Scene Active => game.Loop.Scenes.ActiveScene;

    /// <summary>
    /// Searches the active scene alone, root by root and inactive entities included, and gives the
    /// first match or null. Entities kept across scenes are not among its roots.
    /// </summary>
    T? Find<T>() where T : class
    {
        foreach (var root in Active.RootEntities)
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        return null;
    }

    [Fact]
    public void The_shop_shows_the_party_slot_for_slot_and_its_way_back_counts_a_step()
    {
        PartyService.UpdateParty(new List<int> { 2, 0 });
        LevelLoader.LoadLevel(LevelIds.Shop);
        Assert.True(game.RunUntil(() => Active.Name == LevelIds.Shop, gameSeconds: 5));
        game.RunFor(0.2);
        var queue = Find<ShopQueueSlot>()!;
        Assert.Equal(new[] { true, true }, queue.queueSlots.Take(2).Select(s => s.ActiveSelf));
        Assert.Equal(2, queue.ShownSlots);

        var increments = 0;
        var owner = Entity.Create("Counter");
        // Going back loads another scene, so the subscription's owner is kept out of the shop
        // scene to outlive the change.
        game.Loop.Scenes.DontDestroyOnLoad(owner);
        EventManager.Subscribe(EventManager.PATH_INCREMENT, _ => increments++, owner.AddComponent<Party.LevelFixture.MidFrameAction>());
        ShopScreen.OnBackBtn();
        Assert.Equal(1, increments);
        Assert.True(game.RunUntil(() => Active.Name == LevelIds.World, gameSeconds: 5));
    }

    [Fact]
    public void A_bought_hero_stays_unlocked_through_a_run_end_and_a_restart_and_is_offered_unlocked()
    {
        BankService.SetSoftFunds(2400);
        Assert.True(PurchaseService.MakeGoldPurchase("hero_wizard"));
        // The purchase records ownership and this call sets the unlocked flag. After the restart
        // both must come back from what was saved.
        HeroService.UnlockHero(4);
        RunManager.ResetRun(); // what a run end comes to
        game.ReadSave(); // lets the ratings' wipe land before the restart
        game.Restart();
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.GAME_STARTED)));
        Assert.True(Hero.Registered(4)!.isUnlocked);
        Assert.Contains(4, HeroService.GetUnlockedHeroes());
        Assert.False(SnakeBuilderUI.instance!.IsLocked(4));
    }

    [Fact]
    public void A_save_holding_the_older_spelling_owns_the_hero()
    {
        // The constructor's game has already booted, so the prepared save goes to a harness of its
        // own.
        using var other = new GameHarness();
        Prefs.SetInt(GameManager.CollectDataKey, 0);
        Prefs.SetInt(TutorialService.FinishedKey, 1);
        var save = new SaveGame();
        save.purchaseSave.purchaseIDs.Add("heroNinja");
        other.WriteSave(save);
        other.Boot();
        Assert.True(other.RunUntil(() => other.Names().Contains(EventManager.GAME_STARTED)));
        // The save holds heroNinja, yet ownership is asked under hero_ninja and hero 5 comes up
        // unlocked, so old saves need no rewriting by hand.
        Assert.True(PurchaseService.IsOwned("hero_ninja"));
        Assert.True(Hero.Registered(5)!.isUnlocked);
    }
}
