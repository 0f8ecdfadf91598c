/*
 * Opens the world's windows on a headless level and drives them with keys, checking where focus
 * lands, why a greyed control is greyed, and what Left-to-right movement and Enter do in the hero
 * carousel. A test first sets stage, gold and party, then opens its window by event or by direct
 * call, then steps the level so that focus has settled before it is read. Both theories take a
 * name from a table and build the matching state in a switch, so a new row needs a case of its
 * own. The fixture's Run empties the recorded events, so it has to come before whatever a test
 * counts.
 */
using Chainmarch.Engine.Input;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Boons;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Screens;

namespace Chainmarch.Game.Tests.RunMap;

/// <summary>The world's windows by keys: what each opens on, what a greyed control says, and the hero carousel's keys.</summary>
public sealed class ScreenKeysTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each gets its own fixture,
    /// and Dispose tears the level down after it.
    /// </summary>
    readonly WorldScreensFixture f = new();
    UiSystem Ui => f.Level.Loop.UI;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Leaves exactly count boons registered, with ids running from boon0. The openings table
    /// expects the focused button to be named boon0, so the id format must stay in step with that
    /// row.
    /// </summary>
    static void AddBoons(int count)
    {
        BoonService.Clear(); // the shipped boons were read at start-up
        for (int i = 0; i < count; i++) BoonService.AddBoon(new Boon { boonID = "boon" + i, displayName = "Boon " + i });
    }

    /// <summary>
    /// Loads the whole hero list, locked heroes included, before showing the window. The locked
    /// hero case depends on those being there to turn to.
    /// </summary>
    HeroSelectUI Carousel()
    {
        var ui = HeroSelectManager.instance!.ui!;
        ui.LoadView(HeroService.GetAllHeroClasses());
        ui.Show();
        return ui;
    }

    // what opens the screen, and the name of the button Enter then presses
    public static TheoryData<string, string> Openings => new()
    {
        { "hero choice", "StartRun" },
        { "treasure", "Collect" },
        { "boon choice", "boon0" },
        { "rest, gold for all", "Experience" },
        { "rest, no gold, two heroes", "Order" },
        { "rest, no gold, one hero", "Skip" },
        { "welcome back", "Close" },
    };

    /// <summary>
    /// Gold and party size decide which rest option takes the focus. With 100 gold it is
    /// Experience; with none and two heroes it is Order; with none and a single hero there is
    /// nothing to buy or reorder, so Skip is left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Openings))]
    public void Each_screen_opens_with_its_main_action_focused(string screen, string focused)
    {
        switch (screen)
        {
            case "hero choice":
                f.Run(0, 0, Array.Empty<int>());
                Carousel();
                break;
            case "treasure":
                f.Run(5, 0, new[] { 0 });
                EventManager.TriggerEvent(EventManager.SHOW_TREASURE, "");
                break;
            case "boon choice":
                AddBoons(3);
                f.Run(5, 0, new[] { 0 });
                // The boon choice is opened directly, without a chest before it, and the fixed
                // seed makes the offer the same on each run.
                TreasureUI.instance!.boonChoice!.OnOpen(new Random(1));
                break;
            case "rest, gold for all":
                f.Run(7, 100, new[] { 0, 1 });
                EventManager.TriggerEvent(EventManager.PATH_REST, "");
                break;
            case "rest, no gold, two heroes":
                f.Run(7, 0, new[] { 0, 1 });
                EventManager.TriggerEvent(EventManager.PATH_REST, "");
                break;
            case "rest, no gold, one hero":
                f.Run(7, 0, new[] { 0 });
                EventManager.TriggerEvent(EventManager.PATH_REST, "");
                break;
            case "welcome back":
                // Set before the event, so that the handler for the run start already finds a
                // player with earlier runs.
                ProgressManager.GetProgressSave().runsPlayed = 3;
                EventManager.TriggerEvent(EventManager.RUN_STARTED, 0);
                break;
        }
        f.Level.Step(3);
        Assert.Equal(focused, Ui.Selected?.Name);
        // No key has been pressed yet, so the focus mark has to show from the opening itself.
        Assert.True(Ui.FocusVisible);
        Assert.True(Ui.Selected!.IsInteractable);
    }

    // the greyed control, what it says, and the state that greys it
    public static TheoryData<string, string> Greyed => new()
    {
        { "rest experience", "Experience: 10 gold (you have 3)" },
        { "rest heal", "Full heal: 14 gold (you have 3)" },
        { "rest order", NodeChoiceModal.OrderReason },
        { "rest revive, too poor", "Revive: 21 gold (you have 3)" },
        { "rest revive, nobody fallen", NodeChoiceModal.ReviveReason },
        { "third boon", "Only the first 2 boons offered can be taken" },
        { "locked hero", HeroSelectUI.LockedHint },
        { "carousel at the first hero", HeroSelectUI.FirstReason },
    };

    /// <summary>
    /// Checks the reason twice: on the button itself, and in the tip shown once Tab has brought the
    /// focus there. A greyed control must therefore stay in the Tab order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Greyed))]
    public void A_greyed_control_says_why_when_the_keys_reach_it(string control, string reason)
    {
        UiButton button;
        switch (control)
        {
            case "third boon":
                AddBoons(3);
                f.Run(5, 0, new[] { 0 });
                var boons = TreasureUI.instance!.boonChoice!;
                boons.OnOpen(new Random(1));
                button = boons.choiceButtons[2];
                break;
            case "locked hero":
                f.Run(0, 0, Array.Empty<int>());
                // Turns the carousel from the first hero until a locked one is in the middle, so
                // the registry must hold at least one locked hero for the loop to stop on.
                var carousel = Carousel();
                while (carousel.heroIsUnlocked[carousel.currentIndex]) carousel.MoveToNextItem();
                button = carousel.startRunBtn!;
                break;
            case "carousel at the first hero":
                f.Run(0, 0, Array.Empty<int>());
                button = Carousel().leftBtn!;
                break;
            default:
                // A hero counts as fallen when recruited this run but absent from the party:
                // recruited 0, 1, 2 with party 0, 1 leaves hero 2 to revive. For the nobody-fallen
                // row both lists are 0, 1, and the gold is 100 so that the price of 21 cannot be
                // the reason given.
                bool nobodyFallen = control == "rest revive, nobody fallen";
                f.Run(7, nobodyFallen ? 100 : 3, control == "rest order" ? new[] { 0 } : new[] { 0, 1 },
                    recruited: nobodyFallen ? new[] { 0, 1 } : new[] { 0, 1, 2 });
                EventManager.TriggerEvent(EventManager.PATH_REST, "");
                int option = control switch
                {
                    "rest experience" => NodeChoiceModal.XpOption,
                    "rest heal" => NodeChoiceModal.HealOption,
                    "rest order" => NodeChoiceModal.OrderOption,
                    _ => NodeChoiceModal.ReviveOption,
                };
                // Both revive rows reach this button through the fallback arm; only the run state
                // set above tells them apart.
                button = NodeChoiceModal.instance!.choiceButtons[option];
                break;
        }
        f.Level.Step(2);
        Assert.False(button.Interactable);
        Assert.Equal(reason, button.DisabledReason);

        // Tab walks to it like any button, the tip tells the reason, and Enter does nothing
        for (int i = 0; i < 12 && Ui.Selected != button; i++) f.Level.Press(Key.Tab);
        // Fails if twelve presses of Tab did not reach the button.
        Assert.Same(button, Ui.Selected);
        Assert.Equal(reason, Ui.ShownReason);
        int gold = BankService.GetSoftFunds();
        // The fixture records sounds and run updates too, so an unchanged count means Enter did
        // not raise even a sound event.
        var events = f.Events.Count;
        f.Level.Press(Key.Enter);
        Assert.Equal(gold, BankService.GetSoftFunds());
        Assert.Equal(events, f.Events.Count);
    }

    [Fact]
    public void In_the_hero_carousel_Right_turns_it_once_and_Enter_starts_with_the_hero_in_the_middle()
    {
        f.Run(0, 0, Array.Empty<int>());
        var carousel = Carousel();
        f.Level.Step(2);
        Assert.Same(carousel.startRunBtn, Ui.Selected);

        f.Level.Press(Key.Right);
        Assert.Equal(1, carousel.currentIndex);
        // Right turns the carousel without moving the focus off the start button, which is why
        // Enter can follow at once.
        Assert.Same(carousel.startRunBtn, Ui.Selected);
        f.Level.Press(Key.Enter);

        var started = f.Events.Where(e => e.key == EventManager.RUN_STARTED).ToList();
        Assert.Single(started);
        // The payload is the hero now in the middle, 1, and not the one the carousel opened on.
        Assert.Equal(1, started[0].payload);
        Assert.False(carousel.Visible);
    }
}
