/*
 * Shows one cell per known hero in a grid eight columns wide, with locked heroes as black,
 * nameless figures that carry a button. Fill is called whenever the roster may be out of date: it
 * compares the hero service with the cells already built, then either refreshes their health or
 * destroys and rebuilds them all. The cells list is the record of what is on screen, so every
 * rebuild has to leave it matching the entities. An unlock button only raises the shop event with
 * the hero's ID.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Screens;
using Chainmarch.Game.Shared;

namespace Chainmarch.Game.PauseMenu;

/// <summary>
/// Every hero of the game to look at: the unlocked ones by name, the locked ones in shadow with a button that
/// opens the shop on them. Nothing here changes the party.
/// </summary>
public sealed class HeroRosterView : Component
{
    public const string UnlockLabel = "Unlock";
    public const int Columns = 8;
    const float CellWidth = 44f, CellHeight = 68f;

    /// <summary>
    /// A null unlock button means the cell was built for an unlocked hero; Fill reads it that way
    /// to notice a changed lock state.
    /// </summary>
    public readonly List<(int heroID, HeroPortrait portrait, UiButton? unlock)> cells = new();

    public static HeroRosterView Build(Entity parent) =>
        Ui.Element(parent, "Roster").Entity.AddComponent<HeroRosterView>();

    public void Fill()
    {
        var heroes = HeroService.GetAllHeroClasses().Select(h => h.HeroID).Order().ToList();
        // The cells are kept only if the sorted IDs match one for one and each cell's lock state
        // still holds.
        if (cells.Select(c => c.heroID).SequenceEqual(heroes) && cells.All(c => (c.unlock == null) == IsUnlocked(c.heroID)))
        {
            foreach (var c in cells) ShowHealth(c.heroID, c.portrait);
            return;
        }
        // The portrait's parent is the whole cell, so the name and button go with it.
        foreach (var c in cells) Loop.DestroyImmediate(c.portrait.Entity.Parent!);
        cells.Clear();
        for (int i = 0; i < heroes.Count; i++)
        {
            int id = heroes[i];
            var cell = Ui.Element(Entity, "Hero" + id);
            // Index 10 lands in column 2, row 1, at offset (88, 68).
            cell.Place(UiAnchor.TopLeft, new Vector2(i % Columns * CellWidth, i / Columns * CellHeight), new Vector2(CellWidth - 4, CellHeight - 2));
            var portrait = HeroPortrait.Build(cell.Entity, "Portrait");
            portrait.Entity.GetComponent<UiRect>()!.Place(UiAnchor.Top, Vector2.Zero, new Vector2(HeroPortrait.Width, HeroPortrait.Height));
            portrait.Setup(id);
            bool unlocked = IsUnlocked(id);
            var name = Ui.Text(cell.Entity, "Name", unlocked ? Hero.Registered(id)?.displayName ?? "" : "???", 1, TextAlign.Center,
                unlocked ? ScreenKit.Bone : ScreenKit.Mist);
            name.RaycastTarget = false;
            name.Rect.Place(UiAnchor.Top, new Vector2(0, HeroPortrait.Height + 1), new Vector2(CellWidth, 9));
            UiButton? unlock = null;
            if (!unlocked)
            {
                if (portrait.characterStatic != null) portrait.characterStatic.Color = Color.Black;
                if (portrait.figures != null) portrait.figures.Text = "";
                portrait.bar?.Entity.Parent?.SetActive(false);
                int hero = id;
                unlock = Ui.Button(cell.Entity, "Unlock", UnlockLabel, () => OnUnlock(hero));
                unlock.Entity.GetComponent<UiRect>()!.Place(UiAnchor.Top, new Vector2(0, 28), new Vector2(CellWidth - 4, 14));
            }
            else ShowHealth(id, portrait);
            cells.Add((id, portrait, unlock));
        }
        var rect = Entity.GetComponent<UiRect>();
        // The added Columns - 1 rounds the rows up: 10 heroes give 2 rows, so 352 by 136.
        if (rect != null) rect.SizeDelta = new Vector2(Math.Min(heroes.Count, Columns) * CellWidth, (heroes.Count + Columns - 1) / Columns * CellHeight);
    }

    static bool IsUnlocked(int id) => HeroService.GetHero(id) is { IsUnlocked: true };

    static void ShowHealth(int id, HeroPortrait portrait)
    {
        // The refresh in Fill passes locked cells too; returning here keeps their figures blank.
        if (!IsUnlocked(id)) return;
        var (current, max) = PartyHealthRow.HealthOf(id);
        portrait.UpdateHealth(current, max);
    }

    /// <summary>The shop owns the unlocking; the roster only asks it to open on this hero.</summary>
    public void OnUnlock(int heroID) => EventManager.TriggerEvent(EventManager.OPEN_SHOP, heroID);
}
