using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Shared;

namespace Chainmarch.Game.Screens;

/// <summary>
/// The party's health beside the world's views between fights (the dungeon chart, the rest stop, the recruit camp
/// and the end), so a wounded hero is seen before the next fight rather than in it.
/// </summary>
public sealed class PartyHealthCard : Component
{
    public const int Columns = 3;
    const float Pad = 6f, Head = 14f;

    [JsonIgnore] public CameraSwitcher? switcher;
    [JsonIgnore] public UiImage? card;
    [JsonIgnore] public PartyHealthRow? row;

    public static PartyHealthCard Build(Entity root, CameraSwitcher switcher)
    {
        var holder = Ui.Element(root, "PartyHealthCard");
        var card = Ui.Panel(holder.Entity, "Card", UiSkin.Panel);
        if (card.Sprite == null) card.Color = UiSkin.FlatPanel;
        card.RaycastTarget = false;
        var head = Ui.Text(card.Entity, "Head", "Party", 1, TextAlign.Center, ScreenKit.Straw);
        head.Rect.Place(UiAnchor.Top, new Vector2(0, 4), new Vector2(80, 10));
        var row = PartyHealthRow.Build(card.Entity, UiAnchor.TopLeft, new Vector2(Pad, Head + 2), Columns);
        card.Entity.SetActive(false);
        return holder.Entity.AddComponent<PartyHealthCard>(c =>
        {
            c.switcher = switcher;
            c.card = card;
            c.row = row;
        });
    }

    /// <summary>Whether the card belongs on this view: every view of the run but the world map, which has its own.</summary>
    public static bool ShownOn(CameraSetting? view) =>
        view is CameraSetting.Dungeon or CameraSetting.Rest or CameraSetting.Snakebuilder or CameraSetting.End;

    public bool Showing => card != null && card.Entity.ActiveSelf;

    protected override void LateUpdate()
    {
        if (card == null || row == null) return;
        bool show = ShownOn(switcher?.current) && PartyService.GetPartySize() > 0;
        if (card.Entity.ActiveSelf != show) card.Entity.SetActive(show);
        if (!show) return;
        row.Refresh();
        var size = row.SizeFor(Math.Max(Columns, row.heroPortraits.Count));
        size.Y = row.SizeFor(row.heroPortraits.Count).Y;
        // under the gold, clear of the chart and the cards in the middle
        card.Rect.Place(UiAnchor.TopRight, new Vector2(-8, 34), new Vector2(size.X + 2 * Pad, size.Y + Head + 2 + Pad));
    }
}
