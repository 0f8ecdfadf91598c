/*
 * Checks what frames a run: the hero carousel before it, the notice when it starts and the end
 * view after it, along with the builder that makes their panels. Tests call the carousel directly,
 * while the notice and the end view are opened by the events the game raises, such as RUN_STARTED
 * or the end of a camera move to CameraSetting.End. Run data, progress and preferences are static
 * state, so a test sets them before raising the event that reads them. Results are read from the
 * visible UI and from the events the fixture records.
 */
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Screens;

namespace Chainmarch.Game.Tests.RunMap;

/// <summary>The screens at either end of a run: the hero choice, the end view and the run-start notice.</summary>
public sealed class RunEndsTests : IDisposable
{
    readonly WorldScreensFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Finds the modal container by name in the active scene, so it works only once the fixture has
    /// built the panels.
    /// </summary>
    Entity Modals() => f.Level.Loop.Scenes.ActiveScene.Find(WorldPanelBuilder.ModalsName)!;

    /// <summary>
    /// Loads the full roster before showing the carousel, which then stands at index 0.
    /// </summary>
    HeroSelectUI Carousel()
    {
        var ui = HeroSelectManager.instance!.ui!;
        ui.LoadView(HeroService.GetAllHeroClasses());
        ui.Show();
        return ui;
    }

    [Fact]
    public void The_carousel_shows_every_hero_and_a_locked_one_is_black_nameless_and_cannot_start()
    {
        var ui = Carousel();
        var heroes = HeroService.GetAllHeroClasses();
        Assert.Equal(heroes.Count, ui.totalItems);
        // FindIndex gives the first locked hero, or -1 if there is none. Requiring more than 0
        // covers that case and also guarantees an unlocked neighbour to step back to.
        int locked = heroes.FindIndex(h => !h.IsUnlocked);
        Assert.True(locked > 0, "the roster needs a locked hero after an unlocked one");

        while (ui.currentIndex < locked) ui.MoveToNextItem();
        Assert.False(ui.startRunBtn!.Interactable);
        var panel = ui.heroPanels[locked];
        Assert.Equal(HeroSelectUI.LockedName, panel.FindChild("Name")!.GetComponent<Engine.UI.UiText>()!.Text);
        Assert.Equal(Color.Black, panel.FindChild("Picture")!.GetComponent<Engine.UI.UiImage>()!.Color);
        // Calls the handler directly, past the disabled button, to prove that it refuses a locked
        // hero itself.
        ui.OnStartRun();
        Assert.Empty(f.Keys(EventManager.RUN_STARTED));

        ui.MoveToPreviousItem();
        Assert.Equal(heroes[locked - 1].IsUnlocked, ui.startRunBtn.Interactable);
    }

    [Fact]
    public void Moving_past_either_end_does_nothing_and_a_move_slides_for_a_fifth_of_a_second()
    {
        var ui = Carousel();
        ui.MoveToPreviousItem();
        Assert.Equal(0, ui.currentIndex);
        Assert.False(ui.IsScrolling);

        ui.MoveToNextItem();
        // After 0.1 s the slide is under way, so the offset lies strictly between the two panels.
        // A further 0.15 s makes 0.25 s, past the 0.2 s the slide takes, and the offset rests at
        // one item width.
        f.Level.StepSeconds(0.1f);
        Assert.True(ui.IsScrolling);
        Assert.InRange(ui.ScrollOffset, 1f, ui.itemWidth - 1f);
        f.Level.StepSeconds(0.15f);
        Assert.False(ui.IsScrolling);
        Assert.Equal(ui.itemWidth, ui.ScrollOffset);

        // Three moves more than there are items must stop at the last index. The moves come
        // without pauses, so the offset is read only after another 0.3 s.
        for (int i = 0; i < ui.totalItems + 3; i++) ui.MoveToNextItem();
        Assert.Equal(ui.totalItems - 1, ui.currentIndex);
        f.Level.StepSeconds(0.3f);
        Assert.Equal((ui.totalItems - 1) * ui.itemWidth, ui.ScrollOffset);
    }

    [Fact]
    public void Starting_raises_the_run_start_with_the_chosen_hero_and_hides_the_choice()
    {
        var ui = Carousel();
        ui.MoveToNextItem();
        ui.OnStartRun();
        var start = Assert.Single(f.Events, e => e.key == EventManager.RUN_STARTED);
        Assert.Equal(1, start.payload);
        Assert.False(ui.Visible);
    }

    /// <summary>
    /// A party member or a completed step marks a run as begun. The live flag alone does not: with
    /// no party and stage 0 the choice appears whether it is set or not.
    /// </summary>
    [Theory]
    [InlineData(false, new int[0], 0, true)]
    [InlineData(true, new int[0], 0, true)]
    [InlineData(true, new[] { 2 }, 0, false)]
    [InlineData(true, new int[0], 3, false)]
    public void The_choice_comes_up_at_world_start_only_for_a_run_that_has_not_begun(bool live, int[] party, int stage, bool shown)
    {
        RunMetrics.RunIsLive = live;
        PartyService.UpdateParty(party.ToList());
        RunMetrics.stepsCompleted = stage;
        EventManager.TriggerEvent(EventManager.GAME_STARTED, "");
        Assert.Equal(shown, HeroSelectManager.instance!.ui!.Visible);
    }

    [Fact]
    public void The_end_view_sums_the_run_up_and_its_button_ends_the_run()
    {
        RunMetrics.completedAreas = new List<Area> { Area.Forest, Area.Den };
        f.Run(23, 140, new[] { 0 });
        EventManager.TriggerEvent(EventManager.CAM_TRANSITION_END, CameraSetting.End);

        var view = EndView.instance!;
        Assert.True(view.Visible);
        // Areas are numbered in the order they were completed and shown by display name, which can
        // differ from the enum name: Area.Den reads as The Creek.
        Assert.Equal("I. The Forest, II. The Creek", view.areasTxt!.Text);
        Assert.Contains("Stage 23", view.stageTxt!.Text);
        Assert.Contains("140 gold", view.goldTxt!.Text);

        f.Panels.end.Entity.GetComponentInChildren<EndRunButton>()!.EndRun();
        Assert.Equal(new[] { EventManager.RUN_ENDED }, f.Keys(EventManager.RUN_ENDED));
    }

    [Fact]
    public void A_locked_figure_on_the_end_view_leads_to_the_shop_and_an_unlocked_one_only_speaks()
    {
        EventManager.TriggerEvent(EventManager.CAM_TRANSITION_END, CameraSetting.End);
        var figures = f.Panels.end.Entity.GetComponentsInChildren<DisplayCharacter>().ToList();
        Assert.Equal(HeroService.GetAllHeroClasses().Count, figures.Count);
        // First throws if no figure is locked, and Single if hero 0 is missing or appears twice,
        // so the roster must provide both.
        var locked = figures.First(c => c.locked);
        var knight = figures.Single(c => c.heroID == 0);
        Assert.Equal(Color.Black, locked.anim!.Color);
        Assert.False(knight.locked);

        knight.OnTapped();
        Assert.Empty(f.Keys(EventManager.OPEN_SHOP));
        Assert.Contains(f.Level.Logged, l => l.message == "I am Knight");
        locked.OnTapped();
        // The shop event carries the hero's id, so the shop can tell which hero was tapped.
        Assert.Equal(locked.heroID, Assert.Single(f.Events, e => e.key == EventManager.OPEN_SHOP).payload);
    }

    /// <summary>
    /// Two runs are too few and three are enough, but a stored 1 keeps the notice shut even then.
    /// </summary>
    [Theory]
    [InlineData(2, 0, false)]
    [InlineData(3, 0, true)]
    [InlineData(3, 1, false)]
    public void The_run_start_notice_opens_once_after_more_than_two_runs(int runsPlayed, int shownBefore, bool opens)
    {
        ProgressManager.GetProgressSave().runsPlayed = runsPlayed;
        Prefs.SetInt(RunStartNotice.ShownKey, shownBefore);
        var notice = Modals().GetComponentInChildren<RunStartNotice>()!;

        EventManager.TriggerEvent(EventManager.RUN_STARTED, "");
        Assert.Equal(opens, notice.Visible);
        // The stored mark is 1 if the notice has just opened or was marked before; a start that
        // came too early must leave it at 0 so the notice can still open later.
        Assert.Equal(opens || shownBefore == 1 ? 1 : 0, Prefs.GetInt(RunStartNotice.ShownKey));

        notice.Close();
        EventManager.TriggerEvent(EventManager.RUN_STARTED, "");
        Assert.False(notice.Visible);
    }

    [Fact]
    public void Building_the_panels_twice_in_one_scene_hands_back_the_first_ones()
    {
        // The repeated call must return the same object and add nothing to the scene; a second set
        // of modals or a second RestView would make the Single checks fail.
        var again = WorldPanelBuilder.Build(f.Root);
        Assert.Same(f.Panels, again);
        Assert.Single(Modals().GetComponentsInChildren<TreasureUI>());
        Assert.Single(Modals().GetComponentsInChildren<NodeChoiceModal>());
        Assert.Single(f.Root.Children, c => c.Name == "RestView");
    }
}
