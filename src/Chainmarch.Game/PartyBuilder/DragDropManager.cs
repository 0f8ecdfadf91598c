using Chainmarch.Engine;

namespace Chainmarch.Game.PartyBuilder;

/// <summary>What the player has picked up in the builder: a strip hero, a grid hero, or nothing.</summary>
public enum HeldKind { None, Strip, Grid }

/// <summary>
/// Turns taps into strip changes: the first tap picks a hero up, the second names the target. The pick is
/// dropped the moment an action is taken, so a quick second tap never acts on a hero already placed.
/// </summary>
public sealed class DragDropManager
{
    readonly SnakeBuilderUI ui;

    public HeldKind held { get; private set; }
    /// <summary>The slot of the strip hero held.</summary>
    public int heldSlot { get; private set; } = -1;
    /// <summary>The hero held, from the strip or the grid.</summary>
    public int heldHero { get; private set; } = SnakeBuilderUI.NoHero;

    public DragDropManager(SnakeBuilderUI ui) => this.ui = ui;

    public void WipeBuffer()
    {
        held = HeldKind.None;
        heldSlot = -1;
        heldHero = SnakeBuilderUI.NoHero;
    }

    void HoldStrip(int slot)
    {
        held = HeldKind.Strip;
        heldSlot = slot;
        heldHero = ui.HeroAt(slot);
    }

    void HoldGrid(int heroID)
    {
        held = HeldKind.Grid;
        heldSlot = -1;
        heldHero = heroID;
    }

    // every action ends the pick, whether the rules let it through or not
    void Act(bool changed)
    {
        WipeBuffer();
        if (changed) ui.Changed();
        else ui.Redraw();
    }

    /// <summary>A tap on a strip slot, holding a hero or empty.</summary>
    public void TapSlot(int slot)
    {
        if (slot < 0 || slot >= ui.snakeSlots.Count) return;
        Log.Info($"Builder tap: slot {slot} holding {ui.HeroAt(slot)}, {held} held");
        int tapped = ui.HeroAt(slot);
        if (tapped != SnakeBuilderUI.NoHero) ui.HeroClicked(tapped);
        if (tapped == SnakeBuilderUI.NoHero)
        {
            switch (held)
            {
                case HeldKind.Strip: Act(ui.MoveQueueHero(slot, heldSlot)); break;
                case HeldKind.Grid: Act(ui.AddHeroToSlot(slot, heldHero)); break;
            }
            return;
        }
        switch (held)
        {
            case HeldKind.None:
                HoldStrip(slot);
                ui.Redraw();
                break;
            case HeldKind.Strip:
                Act(heldSlot != slot && ui.SwapQueueOrder(slot, heldSlot));
                break;
            case HeldKind.Grid:
                Act(heldHero != tapped && ui.Replace(slot, heldHero));
                break;
        }
    }

    /// <summary>A tap on a hero of the grid.</summary>
    public void TapGrid(int heroID)
    {
        if (!ui.showSelect || !ui.heroesInSelect.Contains(heroID)) return;
        Log.Info($"Builder tap: grid hero {heroID}, {held} held");
        ui.HeroClicked(heroID);
        switch (held)
        {
            case HeldKind.Strip:
                // the strip hero's own grid item sends it back out of the strip
                Act(heldHero == heroID ? ui.Remove(heldSlot) : ui.Replace(heldSlot, heroID));
                break;
            case HeldKind.Grid when heldHero == heroID:
                Act(false);
                break;
            default:
                if (ui.IsLocked(heroID)) break;
                HoldGrid(heroID);
                ui.Redraw();
                break;
        }
    }

    /// <summary>Escape or the pad's back: puts the held hero down where it was.</summary>
    public bool Drop()
    {
        if (held == HeldKind.None) return false;
        Log.Info("Builder pick dropped");
        Act(false);
        return true;
    }
}
