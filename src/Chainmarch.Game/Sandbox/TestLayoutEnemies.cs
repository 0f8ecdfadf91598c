using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Party;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;

using Chainmarch.Game.Levels;

namespace Chainmarch.Game.Sandbox;

/// <summary>
/// The test glade's fight: the hero party from the party registry (heroes 0, 1 and 2 when it is empty), a few
/// placed enemy groups until the spawner exists, the counter, the off-screen arrow and a notice when the party falls.
/// </summary>
public static class TestLayoutEnemies
{
    // cells (y grows northwards) and the kinds of each group, lead first
    static readonly (int x, int y, string[] kinds)[] Groups =
    {
        (33, 17, new[] { "enemy_forest_goblin", "enemy_forest_goblin", "enemy_forest_goblin" }),
        (36, 19, new[] { "enemy_forest_wolf", "enemy_forest_wolf" }),
        (34, 9, new[] { "enemy_forest_spore_mushroom", "enemy_forest_goblin", "enemy_forest_goblin", "enemy_forest_goblin" }),
        (3, 3, new[] { "enemy_forest_wolf", "enemy_forest_goblin", "enemy_forest_goblin" }),
        (28, 3, new[] { "enemy_forest_spore_mushroom", "enemy_forest_spore_mushroom" }),
    };

    /// <summary>Fills the glade; returns the hero lead, or null when no party could be placed.</summary>
    public static Entity? Populate(Entity root, LevelLayout layout, FollowCamera camera)
    {
        var loop = root.Loop;
        EnemyContent.EnsureLoaded(loop);

        var level = Entity.Create("Enemies", root);
        level.AddComponent<EnemyManager>();
        var loader = level.AddComponent<EnemyLoader>();
        level.AddComponent<EnemyIndicator>();

        var partyEntity = loop.Instantiate("HeroPartyManager", new Vector3(layout.StartPosition, 0f), root);
        var party = partyEntity?.GetComponent<PartyManager>();
        if (party == null)
        {
            Log.Error("Test glade: no hero party blueprint; falling back to a lone lead");
            partyEntity?.Destroy();
            return null;
        }
        party.cam = camera;
        if (PartyService.GetPartySize() == 0) PartyService.UpdateParty(PartyService.DefaultParty.ToList());
        party.OnLevelStart("");

        foreach (var (x, y, kinds) in Groups)
        {
            if (layout.IsSolid(x, y))
            {
                Log.Warning($"Test glade: cell ({x}, {y}) is not open ground; that enemy group is left out");
                continue;
            }
            EnemyGroups.Spawn(loader, new Vector3(x + 0.5f, y + 0.5f, 0f), kinds, level);
        }

        LevelFailedNotice.Build(root, party);
        var lead = party.GetLead();
        if (lead?.GetComponent<Heroes.Hero>() is { } hero) Log.Info($"Movement test: {hero.displayName} ({hero.heroID}) leads");
        Log.Info($"Test glade: {party.GetPartySizeLocal()} heroes, {level.GetComponent<EnemyManager>()!.GetAliveCount()} enemies");
        return lead;
    }
}

/// <summary>Shows that the level is lost once the party is wiped, until the level flow brings the real screen.</summary>
public sealed class LevelFailedNotice : Component
{
    public const string Text = "Level failed";

    public UiText? text;
    public PartyManager? party;
    MovementTestHud? hud;

    public static LevelFailedNotice Build(Entity root, PartyManager party)
    {
        var canvas = Ui.Canvas("LevelFailedNotice", 20);
        canvas.Entity.SetParent(root);
        var label = Ui.Text(canvas.Entity, "Text", Text, scale: 3, align: TextAlign.Center);
        label.Color = new Color(168, 50, 58);
        label.Outline = TextRenderer.DefaultOutline; // it sits over grass and water, not on a panel
        label.Entity.GetComponent<UiRect>()!.Place(UiAnchor.Center, Vector2.Zero, new Vector2(400, 40));
        label.Entity.SetActive(false);
        return canvas.Entity.AddComponent<LevelFailedNotice>(n => { n.text = label; n.party = party; });
    }

    protected override void Awake() => EventManager.Subscribe(EventManager.LEVEL_FAILED, OnLevelFailed, this);

    public void OnLevelFailed(object payload)
    {
        Log.Info("Test glade: level failed");
        text?.Entity.SetActive(true);
    }

    // the glade's overlay watches one lead; hand it the new one when the lead falls
    protected override void Update()
    {
        hud ??= Entity.Parent?.GetComponentInChildren<MovementTestHud>();
        var lead = party.IsAlive() ? party!.GetLead() : null;
        if (hud != null && lead != null && hud.lead != lead) hud.lead = lead;
    }
}
