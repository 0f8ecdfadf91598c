/*
 * Checks what the world shows of the party and that the screens it leads to can be left again. The
 * constructor boots past consent and the tutorial into a started game, and Open then moves between
 * scenes and waits for the arrival. Party tests change PartyService first and re-enter the world
 * afterwards, because they read the card of a newly loaded scene.
 */
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Sandbox;
using Chainmarch.Game.Screens;
using Chainmarch.Game.Tutorial;

namespace Chainmarch.Game.Tests.Core;

public class ScreenTests : IDisposable
{
    readonly GameHarness game = new();

    public ScreenTests()
    {
        Prefs.SetInt(GameManager.CollectDataKey, 0);
        Prefs.SetInt(TutorialService.FinishedKey, 1);
        game.Boot();
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.GAME_STARTED)));
    }

    public void Dispose() => game.Dispose();

    Scene Active => game.Loop.Scenes.ActiveScene;

    void Open(string scene)
    {
        // The sandbox is started by its own entry point, while the other scenes go through the
        // level loader.
        if (scene == SandboxScene.Name) SandboxScene.Start(game.Loop);
        else LevelLoader.LoadLevel(scene);
        Assert.True(game.RunUntil(() => Active.Name == scene, gameSeconds: 5));
    }

    /// <summary>
    /// Heroes are drawn up to WorldParty.ShownHeroes, and the text shortens long parties: seven ids
    /// give five names and "and 2 more". Ids 2, 0, 1 must read Alchemist, Knight, Ranger, which
    /// shows that chain order is kept and not sorted.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, "Knight, Ranger, Alchemist")]
    [InlineData(new[] { 4 }, "Wizard")]
    [InlineData(new[] { 2, 0, 1, 3, 4, 5, 6 }, "Alchemist, Knight, Ranger, Beastmaster, Wizard and 2 more")]
    public void The_world_shows_the_heroes_of_the_party_in_chain_order(int[] party, string names)
    {
        PartyService.UpdateParty(party.ToList());
        // The world is active already, so the detour through the shop makes it load again with the
        // new party.
        Open(LevelIds.Shop);
        Open(LevelIds.World);

        var card = Active.Find("Card")!;
        var shown = card.Children.Where(c => c.Name.StartsWith("Hero")).Select(c => c.Name).ToArray();
        Assert.Equal(party.Take(WorldParty.ShownHeroes).Select(id => "Hero" + id), shown);
        Assert.Equal(names, card.FindChild("PartyNames")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void With_no_party_yet_the_world_shows_the_heroes_a_first_fight_would_field()
    {
        // An empty party makes the card fall back to PartyService.DefaultParty.
        PartyService.UpdateParty(new List<int>());
        Open(LevelIds.Shop);
        Open(LevelIds.World);
        var shown = Active.Find("Card")!.Children.Where(c => c.Name.StartsWith("Hero")).Select(c => c.Name);
        Assert.Equal(PartyService.DefaultParty.Select(id => "Hero" + id), shown);
    }

    // every screen the world leads to says in one line what it is for, and has a button that leads back
    [Theory]
    [InlineData(LevelIds.Shop, "Back", ShopScreen.Note)]
    [InlineData(SandboxScene.Name, "Back", null)]
    public void Every_screen_away_from_the_world_has_a_way_back(string scene, string button, string? note)
    {
        Open(scene);
        // The sandbox row passes null, which skips the note checks but not the way back.
        if (note != null)
        {
            Assert.Equal(note, Active.Find("Note")!.GetComponent<UiText>()!.Text);
            // The text is laid out at 196 and must come to a single line there, so a longer note
            // fails here.
            var lines = Active.Find("Note")!.GetComponent<UiText>()!.LayoutLines(196);
            Assert.Single(lines);
        }
        var b = Active.Find(button)!.GetComponent<UiButton>()!;
        Assert.True(b.IsInteractable);
        var label = b.Entity.GetComponentInChildren<UiText>()!.Text;
        Assert.Contains("world", label);

        b.OnClick.Invoke();
        Assert.True(game.RunUntil(() => Active.Name == LevelIds.World, gameSeconds: 5));
    }
}
