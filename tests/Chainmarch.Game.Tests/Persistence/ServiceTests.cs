/*
 * Checks the gold, purchase, party, hero and enemy services against the records that
 * ProgressManager keeps in memory. A test calls a service, then compares the service's own answer
 * with the matching record, so the two must stay in step. The save fixture has already started the
 * event bus and the save manager when the constructor subscribes to two events. What those events
 * carry gathers in one list, which a test clears after its setup so that only the call under test
 * is judged.
 */
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Sound;

namespace Chainmarch.Game.Tests.Persistence;

public class ServiceTests : SaveFixture
{
    /// <summary>
    /// Keeps the events in the order they were raised, so a test can check their sequence as well
    /// as their number.
    /// </summary>
    readonly List<(string key, object payload)> events = new();

    public ServiceTests()
    {
        foreach (var key in new[] { EventManager.SOUND_PLAY, EventManager.UPGRADE_PURCHASE_COMPLETE })
            EventManager.Subscribe(key, p => events.Add((key, p)), null);
    }

    /// <summary>
    /// Each call of CreateSaveGame builds a new record from the present fields. A record saved
    /// earlier therefore keeps its old life until the service asks for another.
    /// </summary>
    sealed class FakeHero : IRegisteredHero
    {
        public int HeroID { get; init; }
        public bool IsUnlocked { get; set; }
        public bool IsUnlockable { get; init; }
        public float life = 10f;
        public HeroSave CreateSaveGame() => new() { heroID = HeroID, isUnlocked = IsUnlocked, lifeCurrent = life };
    }

    /// <summary>
    /// Equality is not overridden, so comparisons of these enemies in an assertion go by instance,
    /// even where two share the default ID.
    /// </summary>
    sealed class FakeEnemy : IRegisteredEnemy
    {
        public string EnemyID { get; init; } = "wolf";
    }

    /// <summary>
    /// The two rows stand on either side of the price of 25: exact gold buys and leaves 0, one coin
    /// less buys nothing and keeps all 24.
    /// </summary>
    [Theory]
    [InlineData(25, true, 0)]
    [InlineData(24, false, 24)]
    public void Buying_the_archer(int gold, bool bought, int goldAfter)
    {
        BankService.SetSoftFunds(gold);
        events.Clear();

        Assert.Equal(bought, PurchaseService.MakeGoldPurchase("hero_archer"));

        Assert.Equal(goldAfter, BankService.GetSoftFunds());
        Assert.Equal(goldAfter, ProgressManager.GetRunSave().currentSoftCurrency);
        Assert.Equal(bought, PurchaseService.IsOwned("hero_archer"));
        Assert.Equal(bought, ProgressManager.GetPurchaseSave().purchaseIDs.Contains("hero_archer"));
        // The whole list is compared, so the completion event must come before the sound and be
        // raised once only, although a paid withdrawal raises that event too.
        if (bought)
            Assert.Equal(new (string, object)[] { (EventManager.UPGRADE_PURCHASE_COMPLETE, ""), (EventManager.SOUND_PLAY, SoundEvent.Purchase) }, events);
        else
        {
            Assert.Empty(events);
            Assert.Contains(Logged, l => l.message == "Insufficient funds.");
        }
    }

    [Fact]
    public void Purchases_that_cannot_happen_change_nothing()
    {
        // 5000 less the druid's 2800 leaves 2200. The unknown key before it and the repeated
        // purchase after it must cost nothing for that sum to hold.
        BankService.SetSoftFunds(5000);
        Assert.False(PurchaseService.MakeGoldPurchase("hero_unknown"));
        Assert.Contains(Logged, l => l.message == "Purchase doesnt exist.");
        Assert.True(PurchaseService.MakeGoldPurchase("hero_druid"));
        Assert.False(PurchaseService.MakeGoldPurchase("hero_druid"));
        Assert.Contains(Logged, l => l.message == "Purchase already owned.");
        Assert.Equal(2200, BankService.GetSoftFunds());
        Assert.Equal(12, PurchaseService.GetCatalogue().Count);
        Assert.Equal(300, PurchaseService.GetPurchase("hero_beastmaster")!.costGold);
    }

    [Fact]
    public void Owned_purchases_and_gold_come_back_from_the_save_as_copies()
    {
        // Writes to the records directly, past the services, so the values can only reach the
        // services through the two loads below.
        ProgressManager.GetPurchaseSave().purchaseIDs.Add("hero_witch");
        ProgressManager.GetRunSave().currentSoftCurrency = 70;
        PurchaseService.LoadFromSave();
        BankService.LoadFromSave();

        Assert.True(PurchaseService.IsOwned("hero_witch"));
        Assert.Equal(70, BankService.GetSoftFunds());
        // Emptying the record after the load shows that the service owns its set: the witch stays
        // owned.
        ProgressManager.GetPurchaseSave().purchaseIDs.Clear();
        Assert.True(PurchaseService.IsOwned("hero_witch"));

        // 71 is one more than the purse holds, so the refusal must leave 70. Adding 5 then reaches
        // the record at once and queues a save.
        Assert.False(BankService.WithdrawSoftFunds(71));
        Assert.Equal(70, BankService.GetSoftFunds());
        BankService.AddSoftFunds(5);
        Assert.Equal(75, ProgressManager.GetRunSave().currentSoftCurrency);
        Assert.True(ProgressManager.saveQueued);
    }

    /// <summary>
    /// A withdrawal of the whole purse is paid, and so is one of zero, which also raises the event
    /// and queues a save. One coin too many or a negative amount is refused without a trace.
    /// </summary>
    [Theory]
    [InlineData(100, 40, true, 60)]
    [InlineData(100, 100, true, 0)]
    [InlineData(100, 0, true, 100)]
    [InlineData(100, 101, false, 100)]
    [InlineData(100, -5, false, 100)]
    public void Withdrawals_pay_what_the_purse_holds_and_refuse_the_rest(int gold, int amount, bool paid, int goldAfter)
    {
        BankService.SetSoftFunds(gold);
        // Finishing a save first leaves nothing queued, otherwise a refused withdrawal could not
        // be told from a paid one by saveQueued.
        Complete(ProgressManager.SaveProgress());
        events.Clear();

        Assert.Equal(paid, BankService.WithdrawSoftFunds(amount));

        Assert.Equal(goldAfter, BankService.GetSoftFunds());
        Assert.Equal(goldAfter, ProgressManager.GetRunSave().currentSoftCurrency);
        Assert.Equal(paid, ProgressManager.saveQueued);
        Assert.Equal(paid ? 1 : 0, events.Count(e => e.key == EventManager.UPGRADE_PURCHASE_COMPLETE));
    }

    [Fact]
    public void Gold_added_to_a_full_purse_stays_at_the_most_an_int_holds()
    {
        // 25 on top of a purse 10 short of the limit would overflow by 15. The second call adds
        // the limit to itself, which plain int arithmetic would turn into -2.
        BankService.SetSoftFunds(int.MaxValue - 10);
        BankService.AddSoftFunds(25);
        Assert.Equal(int.MaxValue, BankService.GetSoftFunds());
        BankService.AddSoftFunds(int.MaxValue);
        Assert.Equal(int.MaxValue, ProgressManager.GetRunSave().currentSoftCurrency);

        // A negative amount is refused with a warning, so adding cannot serve as a way to
        // withdraw.
        BankService.AddSoftFunds(-3);
        Assert.Equal(int.MaxValue, BankService.GetSoftFunds());
        Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.message.Contains("refused to add -3"));
    }

    [Fact]
    public void Party_lookups_answer_999_for_nothing_and_save_a_copy()
    {
        Assert.Equal(PartyService.NotFound, PartyService.GetHeroAtPosition(0));
        Assert.True(PartyService.AddHero(4));
        Assert.False(PartyService.AddHero(4));
        PartyService.AddHero(2);
        Assert.Equal(new[] { 4, 2 }, PartyService.GetParty());
        Assert.Equal(1, PartyService.GetPositionForHero(2));
        Assert.Equal(PartyService.NotFound, PartyService.GetPositionForHero(9));
        // Two heroes fill positions 0 and 1, so position 2 is the first one past the end.
        Assert.Equal(PartyService.NotFound, PartyService.GetHeroAtPosition(2));

        // The removal comes after the save and is not saved, so the record still reads 4, 2 only
        // if it does not share the live list.
        PartyService.SaveState();
        PartyService.RemoveHero(4);
        Assert.Equal(new[] { 4, 2 }, ProgressManager.GetRunSave().activeHeroes);

        // Either load replaces the party outright: the checkpoint's 7 does not join 4 and 2, and
        // the save brings them back without the 7.
        RunMetrics.checkpointParty = new() { 7 };
        PartyService.LoadFromCheckPoint();
        Assert.Equal(new[] { 7 }, PartyService.GetParty());
        PartyService.LoadFromSave();
        Assert.Equal(new[] { 4, 2 }, PartyService.GetParty());
    }

    [Fact]
    public void Writing_a_hero_moves_its_record_to_the_end_of_the_list()
    {
        var a = new FakeHero { HeroID = 1, IsUnlockable = true };
        var b = new FakeHero { HeroID = 2, IsUnlocked = true };
        Assert.True(HeroService.AddHero(a));
        // A different object with the same HeroID is refused, so the ID decides what counts as a
        // duplicate.
        Assert.False(HeroService.AddHero(new FakeHero { HeroID = 1 }));
        Assert.False(HeroService.AddHero(null));
        HeroService.AddHero(b);
        Assert.Equal(new[] { 1, 2 }, ProgressManager.GetHeroSaves()!.Select(h => h.heroID));

        // The hero's old record is dropped and a new one appended, turning 1, 2 into 2, 1. Code
        // that reads the records must find a hero by its ID, not by its index.
        a.life = 3f;
        HeroService.UpdateHero(1);
        var saves = ProgressManager.GetHeroSaves()!;
        Assert.Equal(new[] { 2, 1 }, saves.Select(h => h.heroID));
        Assert.Equal(3f, saves[1].lifeCurrent);

        // Hero 2 is unlocked but not unlockable, which keeps it out of GetAllHeroes while
        // GetUnlockedHeroes still lists it.
        HeroService.UnlockHero(1);
        HeroService.UnlockHero("1"); // wrong payload: ignored
        Assert.Equal(new[] { 1 }, HeroService.GetAllHeroes());
        Assert.Equal(new[] { 1, 2 }, HeroService.GetUnlockedHeroes());
        Assert.True(HeroService.GetSavedHero(1)!.isUnlocked);

        Assert.Null(HeroService.GetSavedHero(42));

        // after a hero reset the list starts again
        ProgressManager.UpdateHeroSaves(null);
        Assert.Null(HeroService.GetSavedHero(1));
        // With the list gone, an update creates a new one holding just that hero; hero 1 does not
        // return by itself.
        HeroService.UpdateHero(2);
        Assert.Equal(new[] { 2 }, ProgressManager.GetHeroSaves()!.Select(h => h.heroID));
    }

    [Fact]
    public void Hero_objects_are_forgotten_when_removed_or_destroyed()
    {
        var first = Entity.Create("hero1");
        var second = Entity.Create("hero2");
        Assert.True(HeroService.AddHeroObject(first, 1));
        // False here means that the ID was taken, not that the call did nothing: the second object
        // replaces the first.
        Assert.False(HeroService.AddHeroObject(second, 1));
        Assert.Same(second, HeroService.GetObjectForHero(1));
        Assert.False(HeroService.AddHeroObject(null, 3));
        HeroService.AddHeroObject(first, 2);

        HeroService.RemoveHeroObject(1);
        Assert.Null(HeroService.GetObjectForHero(1));
        Assert.Equal(new[] { first }, HeroService.GetAllHeroObjects());
        Assert.Equal(2, HeroService.GetHeroForObject(first));
        Assert.Equal(HeroService.NoHero, HeroService.GetHeroForObject(second));

        // Destroying the entity is enough to drop it from the registry, with no call to
        // RemoveHeroObject.
        Loop.DestroyImmediate(first);
        Assert.Empty(HeroService.GetAllHeroObjects());
    }

    [Fact]
    public void Enemies_come_and_go_in_any_order_and_keep_their_registration_order()
    {
        var e = Enumerable.Range(0, 5).Select(i => new FakeEnemy { EnemyID = $"e{i}" }).ToArray();
        foreach (var x in e) Assert.True(EnemyService.AddEnemy(x));
        // Removing the same enemy twice must be harmless. The result is sorted by ID before it is
        // compared, so the order of GetEnemies itself is not promised here.
        EnemyService.RemoveEnemy(e[0]);
        EnemyService.RemoveEnemy(e[3]);
        EnemyService.RemoveEnemy(e[3]);
        Assert.Equal(new IRegisteredEnemy[] { e[1], e[2], e[4] }, EnemyService.GetEnemies().OrderBy(x => x.EnemyID));
        // back as the newest
        Assert.True(EnemyService.AddEnemy(e[0]));
        Assert.False(EnemyService.AddEnemy(e[4]));
        // Registering again gives e0 a new place behind e4. An enemy that is no longer registered,
        // such as e3, comes before nobody.
        Assert.True(EnemyService.RegisteredBefore(e[4], e[0]));
        Assert.True(EnemyService.RegisteredBefore(e[1], e[2]));
        Assert.False(EnemyService.RegisteredBefore(e[3], e[1]));
        foreach (var x in e) EnemyService.RemoveEnemy(x);
        Assert.Empty(EnemyService.GetEnemies());
    }

    [Fact]
    public void Wiping_enemies_leaves_a_list_being_walked_alone()
    {
        var wolf = new FakeEnemy();
        Assert.True(EnemyService.AddEnemy(wolf));
        Assert.False(EnemyService.AddEnemy(wolf));
        EnemyService.AddEnemy(new FakeEnemy { EnemyID = "goblin" });

        int seen = 0;
        // Wiping must leave the handed-out list untouched, since changing a List while it is
        // enumerated throws. Both enemies are seen although the first pass already wipes the
        // registry.
        foreach (var _ in EnemyService.GetEnemies())
        {
            EnemyService.WipeEnemies();
            seen++;
        }
        Assert.Equal(2, seen);
        Assert.Empty(EnemyService.GetEnemies());
    }

    [Fact]
    public void Instance_accessors_log_when_no_component_exists()
    {
        // A missing component gives null and an error naming the service, not an exception.
        // BankService answers once its component exists, and ProgressManager was added by the
        // fixture.
        Assert.Null(LevelService.instance);
        Assert.Contains(Logged, l => l.level == LogLevel.Error && l.message.Contains(nameof(LevelService)));
        var bank = Entity.Create("Services").AddComponent<BankService>();
        Assert.Same(bank, BankService.instance);
        Assert.NotNull(ProgressManager.instance);
    }
}
