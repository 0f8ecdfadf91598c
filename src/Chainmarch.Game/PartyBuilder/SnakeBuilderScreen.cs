/*
 * Draws the party builder and turns clicks and drags into taps on dragDrop, while the other half
 * of the class holds the strip, the rules and the choices. Build runs once per panel and makes the
 * parts that stay: card, title, hint, save and back. SnakeBuilderManager.Load must fill the model
 * before Open shows it. After a change the model calls Redraw, which throws away the strip, grid
 * and details and makes them again from the model's lists, so no drawn item keeps state of its
 * own. A drag moves a loose picture with the pointer and, on release, is replayed as two taps, so
 * both ways of moving a hero share one path.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Screens;
using Chainmarch.Game.Shop;

namespace Chainmarch.Game.PartyBuilder;

// the builder's card: the strip on top, the grid under it, the tapped hero's details, and the way on or back
public sealed partial class SnakeBuilderUI
{
    /// <summary>
    /// Steps run from centre to centre and sizes are the items themselves, so neighbours stand 6
    /// units apart in the strip (46 - 40) and in the grid (42 - 36).
    /// </summary>
    public const float SlotStep = 46f, SlotSize = 40f, GridStep = 42f, GridSize = 36f;
    /// <summary>
    /// A full row spans 8 * 42 + 36 = 372 units, which fits the card's width of 440.
    /// </summary>
    public const int GridColumns = 9;
    public const string SaveLabel = "March on", BackLabel = "Back to the map", DropLabel = "Put the hero down";
    public const string EmptyReason = "Put at least one hero in the group first";
    public const string TutorialHint = "Tap a hero, then tap where it goes; drag works too";

    [JsonIgnore] public UiGroup? group;
    [JsonIgnore] public Entity? card;
    /// <summary>
    /// Carries the title, despite its name; the head count is written in the strip's label by
    /// DrawStrip.
    /// </summary>
    [JsonIgnore] public UiText? heroCountTxt;
    [JsonIgnore] public UiText? hintTxt;
    [JsonIgnore] public UiButton? saveBtn;
    [JsonIgnore] public UiButton? backBtn;
    /// <summary>
    /// Holds what the next Redraw must destroy. Anything drawn straight onto the card during a
    /// redraw has to be added here, or it stays behind under the new drawing.
    /// </summary>
    [JsonIgnore] public readonly List<Entity> items = new();
    /// <summary>
    /// Filled in slot order, so the index is the slot number; gridButtons follows the order of
    /// heroesInSelect in the same way.
    /// </summary>
    [JsonIgnore] public readonly List<UiButton> slotButtons = new();
    [JsonIgnore] public readonly List<UiButton> gridButtons = new();
    /// <summary>
    /// Set only while the details show a hero who is not owned; null after any other redraw.
    /// </summary>
    [JsonIgnore] public UiButton? shopUnlockBtn;
    [JsonIgnore] public SnakeBuilderManager? manager;

    public bool Visible => group is { Alpha: > 0f };

    /// <summary>
    /// The order matters: the manager needs the finished ui, and the save button's click needs the
    /// manager. Strip and grid are left out, as they depend on a mode that is not known yet.
    /// </summary>
    public static SnakeBuilderUI Build(Entity panel, UiGroup group, Entity listener)
    {
        var shade = Ui.Image(panel, "Shade", null, new Color(ScreenKit.Ink.R, ScreenKit.Ink.G, ScreenKit.Ink.B, 200));
        shade.Rect.Stretch();
        var card = ScreenKit.Card(panel, "BuilderCard", Vector2.Zero, new Vector2(440, 330)).Entity;
        var title = ScreenKit.Title(card, "", 8);
        var hint = ScreenKit.Line(card, "Hint", "", 26, ScreenKit.Mist);
        var ui = listener.AddComponent<SnakeBuilderUI>(u =>
        {
            u.group = group;
            u.card = card;
            u.heroCountTxt = title;
            u.hintTxt = hint;
        });
        var manager = listener.AddComponent<SnakeBuilderManager>(m => m.snakeBuilderUI = ui);
        ui.manager = manager;
        ui.saveBtn = Ui.Button(card, "Save", SaveLabel, () => manager.SaveBtn(), accent: true);
        ui.saveBtn.Rect.Place(UiAnchor.Bottom, new Vector2(-66, -10), new Vector2(120, 20));
        ui.saveBtn.FocusOnOpen = true;
        ui.backBtn = Ui.Button(card, UiButton.BackName, BackLabel, ui.OnBackBtn);
        ui.backBtn.Rect.Place(UiAnchor.Bottom, new Vector2(66, -10), new Vector2(120, 20));
        return ui;
    }

    public void Open()
    {
        WorldPanelBuilder.Show(group);
        Redraw();
        // Comes after Redraw, which decides from the strip whether saving is possible; with an
        // empty strip the selection is left alone.
        if (saveBtn != null && saveBtn.Interactable) Loop.UI.Selected = saveBtn;
    }

    public void Close()
    {
        // Forgets a hero still picked up, so that it is not in hand at the next visit.
        dragDrop.WipeBuffer();
        WorldPanelBuilder.Hide(group);
    }

    /// <summary>The back button: with a hero picked up it puts it down; otherwise it leaves without saving.</summary>
    public void OnBackBtn()
    {
        if (dragDrop.Drop()) return;
        Log.Info("Party builder left without saving");
        // With no mode, OnSave refuses, so a late save cannot store a visit the player has left.
        // The strip is a copy of the party, so its changes simply lapse.
        mode = BuilderMode.None;
        Close();
        // the node stays unwalked, so the map offers it again
        EventManager.TriggerEvent(EventManager.CAM_TRANSITION_START, CameraSetting.Dungeon);
    }

    /// <summary>
    /// Keeps the picture under the pointer between drag events, using the canvas scale the last
    /// event brought.
    /// </summary>
    protected override void Update()
    {
        if (!Visible || dragging == null) return;
        var pointer = Loop.Input.MousePosition;
        PlaceDragPicture(pointer);
    }

    internal void Redraw()
    {
        // Without a card there is nothing to draw on, yet the model's operations still work and
        // may call this freely.
        if (card == null) return;
        // The selected button is about to be destroyed, so it is remembered by name: "Slot2" or
        // "Pick7" means the same thing after the rebuild. Save and back are not in items and keep
        // their selection by themselves.
        string? focused = Loop.UI.Selected is { } sel && items.Contains(sel.Entity) ? sel.Entity.Name : null;
        // out of sight and reach at once; the destroy itself lands at the end of the frame
        foreach (var e in items)
        {
            e.SetActive(false);
            e.Destroy();
        }
        items.Clear();
        slotButtons.Clear();
        gridButtons.Clear();
        shopUnlockBtn = null;
        if (heroCountTxt != null) heroCountTxt.Text = title;
        if (hintTxt != null) hintTxt.Text = Hint();

        DrawStrip();
        if (showSelect) DrawGrid();
        DrawDetails();

        // The same condition OnSave checks, shown beforehand on the button together with the
        // reason.
        bool canSave = heroesInSnake.Count > 0;
        saveBtn?.SetUsable(canSave, EmptyReason);
        if (backBtn?.GetComponentInChildren<UiText>(includeInactive: true) is { } back) back.Text = dragDrop.held == HeldKind.None ? BackLabel : DropLabel;
        // If no new item bears the name, as when an unlock button is gone because its hero is now
        // owned, nothing is selected here.
        if (focused != null && items.Find(e => e.Name == focused && !e.IsDestroyed)?.GetComponent<UiButton>() is { } again)
            Loop.UI.Selected = again;
    }

    /// <summary>
    /// The most pressing message wins: a hero in hand first, then the tutorial, then the mode's own
    /// line.
    /// </summary>
    string Hint()
    {
        if (dragDrop.held != HeldKind.None)
            return $"{NameOf(dragDrop.heldHero)} picked up: choose where they go (Escape puts them down)";
        if (tutorialShown) return TutorialHint;
        // In Add mode the test for choicesAvailable above 0 matters: with 0 choices and 0 new
        // heroes, 0 >= 0 would claim that a new hero had joined.
        return mode switch
        {
            BuilderMode.Pick => "Choose who marches; the first slot leads",
            BuilderMode.Add => choicesAvailable > 0 && heroesInSnake.Count(IsNew) >= choicesAvailable
                ? "Your new hero is in the group" : "One hero may join here",
            BuilderMode.Reorder => "Swap heroes to change the marching order; the first slot leads",
            _ => "",
        };
    }

    static string NameOf(int heroID) => Hero.Registered(heroID)?.displayName ?? $"Hero {heroID}";

    void DrawStrip()
    {
        var label = ScreenKit.Line(card!, "StripLabel", $"Your group, lead first ({heroesInSnake.Count} of {snakeSlots.Count})", 40, ScreenKit.Bone);
        items.Add(label.Entity);
        // Centres the row on the card: three slots start at -(3 - 1) * 46 / 2 = -46 and stand at
        // -46, 0 and 46.
        float x = -(snakeSlots.Count - 1) * SlotStep / 2f;
        for (int i = 0; i < snakeSlots.Count; i++)
        {
            // The click needs its own copy, because all closures share the loop's i, which equals
            // the slot count once the loop is over.
            int slot = i;
            int hero = snakeSlots[i];
            var b = Ui.Button(card!, "Slot" + i, "", () => dragDrop.TapSlot(slot));
            b.Rect.Place(UiAnchor.Top, new Vector2(x, 54), new Vector2(SlotSize, SlotSize + 4));
            // Empty slots get an item too: they cannot be dragged, but a drag can end on them.
            b.Entity.AddComponent<BuilderHeroItem>(h => { h.ui = this; h.slot = slot; h.heroID = hero; });
            if (hero != NoHero)
            {
                ScreenKit.Picture(b.Entity, "Figure", $"hero_{hero}/Idle", UiAnchor.Top, new Vector2(0, 2), scale: 2);
                var name = Ui.Text(b.Entity, "Name", NameOf(hero), 1, TextAlign.Center, i == 0 ? ScreenKit.Straw : ScreenKit.Bone);
                name.Rect.Place(UiAnchor.Bottom, new Vector2(0, -1), new Vector2(SlotSize + 20, 10));
            }
            if (dragDrop.held == HeldKind.Strip && dragDrop.heldSlot == i) Mark(b.Entity);
            items.Add(b.Entity);
            slotButtons.Add(b);
            x += SlotStep;
        }
    }

    void DrawGrid()
    {
        var label = ScreenKit.Line(card!, "GridLabel", heroesInSelect.Count > 0 ? "Heroes to choose from" : "Every hero has marched with you already", 104, ScreenKit.Bone);
        items.Add(label.Entity);
        int cols = Math.Min(GridColumns, Math.Max(1, heroesInSelect.Count));
        for (int i = 0; i < heroesInSelect.Count; i++)
        {
            int hero = heroesInSelect[i];
            int row = i / GridColumns, col = i % GridColumns;
            // Each row is centred by its own length. With 11 heroes the first row holds 9 and
            // starts at -168; the second holds min(9, 11 - 9) = 2, at -21 and 21.
            int inRow = Math.Min(cols, heroesInSelect.Count - row * GridColumns);
            float x = -(inRow - 1) * GridStep / 2f + col * GridStep;
            float y = 118 + row * (GridSize + 18);
            bool owned = Owned(hero), inStrip = heroesInSnake.Contains(hero);
            var b = Ui.Button(card!, "Pick" + hero, "", () => dragDrop.TapGrid(hero));
            b.Rect.Place(UiAnchor.Top, new Vector2(x, y), new Vector2(GridSize, GridSize));
            b.Entity.AddComponent<BuilderHeroItem>(h => { h.ui = this; h.slot = -1; h.heroID = hero; });
            var fig = ScreenKit.Picture(b.Entity, "Figure", $"hero_{hero}/Idle", UiAnchor.Top, new Vector2(0, 2), scale: 2);
            // A hero not owned is a black silhouette; an owned one already in the strip is faded;
            // the rest keep their colours.
            if (fig != null && (!owned || inStrip)) fig.Color = owned ? new Color(255, 255, 255, 90) : new Color(0, 0, 0, 255);
            var name = Ui.Text(b.Entity, "Name", owned ? NameOf(hero) : "???", 1, TextAlign.Center, inStrip ? ScreenKit.Mist : ScreenKit.Bone);
            name.Rect.Place(UiAnchor.Bottom, new Vector2(0, -1), new Vector2(GridSize + 6, 10));
            if (dragDrop.held == HeldKind.Grid && dragDrop.heldHero == hero) Mark(b.Entity);
            items.Add(b.Entity);
            gridButtons.Add(b);
            if (!owned)
            {
                // the locked item's own way to the unlock dialog
                var unlock = Ui.Button(card!, "Unlock" + hero, "Unlock");
                unlock.Rect.Place(UiAnchor.Top, new Vector2(x, y + GridSize + 2), new Vector2(GridSize + 4, 14));
                var opener = unlock.Entity.AddComponent<HeroUnlockModal>(m => { m.snakeBuilderUI = this; m.heroID = hero; });
                unlock.OnClick.AddListener(opener.OnOpen);
                items.Add(unlock.Entity);
            }
        }
    }

    void DrawDetails()
    {
        if (detailHero == NoHero || Hero.Registered(detailHero) is not { } hero) return;
        bool owned = Owned(detailHero);
        // Below the grid's second row, whose items start at 118 + 54 = 172 and whose unlock
        // buttons end at 224. Without a grid the panel moves up under the strip, which ends at 98.
        float top = showSelect ? 230 : 120;
        var panel = Ui.Panel(card!, "Details", UiSkin.Inset);
        panel.Rect.Place(UiAnchor.Top, new Vector2(0, top), new Vector2(424, 60));
        items.Add(panel.Entity);
        var pic = ScreenKit.Picture(panel.Entity, "Portrait", $"hero_{detailHero}/Idle", UiAnchor.TopLeft, new Vector2(8, 8), scale: 2);
        if (pic != null && !owned) pic.Color = new Color(0, 0, 0, 255);
        var name = Ui.Text(panel.Entity, "HeroName", owned ? hero.displayName : $"{hero.displayName} (locked)", 1, TextAlign.Left, ScreenKit.Straw);
        name.Rect.Place(UiAnchor.TopLeft, new Vector2(48, 6), new Vector2(200, 10));
        var (m, md) = HeroSkillLines.Main(Loop, detailHero);
        var (s, sd) = HeroSkillLines.Secondary(Loop, detailHero);
        var main = Ui.Text(panel.Entity, "MainSkill", m.Length > 0 ? $"{m}: {md}" : "", 1, TextAlign.Left, ScreenKit.Bone);
        main.Rect.Place(UiAnchor.TopLeft, new Vector2(48, 20), new Vector2(370, 10));
        var second = Ui.Text(panel.Entity, "SecondarySkill", s.Length > 0 ? $"{s}: {sd}" : "", 1, TextAlign.Left, ScreenKit.Mist);
        second.Rect.Place(UiAnchor.TopLeft, new Vector2(48, 34), new Vector2(370, 10));
        if (!owned)
        {
            var price = PurchaseService.GetPurchase(HeroPurchases.CanonicalID(hero.heroPurchaseID));
            // A hero with no purchase entry still gets the button, only without a price.
            string label = price != null ? $"Unlock for {price.costGold} gold" : "Unlock";
            shopUnlockBtn = Ui.Button(card!, "ShopUnlock", label, () => UnlockRequested(detailHero));
            shopUnlockBtn.Rect.Place(UiAnchor.Top, new Vector2(150, top + 4), new Vector2(110, 14));
            shopUnlockBtn.Entity.AddComponent<ShopUnlockButton>(b => b.SetupButton(detailHero));
            items.Add(shopUnlockBtn.Entity);
        }
    }

    void Mark(Entity item)
    {
        var ring = Ui.Image(item, "Held", null, new Color(ScreenKit.Straw.R, ScreenKit.Straw.G, ScreenKit.Straw.B, 110));
        // The ring covers the whole button, so it must let the pointer through or it would take
        // the taps meant for the button.
        ring.RaycastTarget = false;
        ring.Rect.Stretch();
    }

    // ---- dragging with the mouse or a finger ----

    [JsonIgnore] UiImage? dragging;

    internal void BeginDrag(BuilderHeroItem item, PointerEventData e)
    {
        // Clears any picture left from an earlier drag, so at most one is tracked, even if this
        // drag is then refused.
        EndDragPicture();
        if (item.heroID == NoHero || group == null) return;
        // Hangs on the panel's group rather than the card and stays out of items, so a redraw in
        // mid-drag does not destroy it. A hero without art gets an image with no sprite.
        var pic = Ui.Image(group.Entity, "DragPicture", Engine.Art.Art.Atlas.Contains($"hero_{item.heroID}/Idle") ? $"hero_{item.heroID}/Idle" : null);
        pic.RaycastTarget = false;
        pic.SetNativeSize();
        pic.Rect.SizeDelta *= 2;
        dragging = pic;
        dragScale = e.CanvasScale;
        PlaceDragPicture(e.Position);
    }

    float dragScale = 1f;

    void PlaceDragPicture(Vector2 pointer)
    {
        if (dragging == null) return;
        var size = dragging.Rect.SizeDelta;
        // Turns screen pixels into canvas units and centres the picture: pointer (400, 300) at
        // scale 2 with a 32 by 32 picture gives (200, 150) - (16, 16) = (184, 134). The lower
        // bound keeps a zero scale from dividing.
        dragging.Rect.Place(UiAnchor.TopLeft, pointer / Math.Max(0.01f, dragScale) - size / 2f, size);
    }

    internal void MoveDrag(PointerEventData e)
    {
        dragScale = e.CanvasScale;
        PlaceDragPicture(e.Position);
    }

    internal void EndDrag(BuilderHeroItem item, PointerEventData e)
    {
        EndDragPicture();
        var target = e.Target;
        BuilderHeroItem? onto = null;
        // The pointer may be over a figure or name inside a button, so the search climbs through
        // the parents to the nearest hero item.
        for (var t = target; t != null && onto == null; t = t.Parent) onto = t.GetComponent<BuilderHeroItem>();
        // Let go over nothing, or over where it began, a drag changes nothing and leaves a hero
        // picked up by tapping still in hand.
        if (onto == null || onto == item) return;
        // a drag is the two taps it stands for
        dragDrop.WipeBuffer();
        // The source is tapped first to pick the hero up, then the target to place it; the mode's
        // rules are applied there, not here.
        if (item.slot >= 0) dragDrop.TapSlot(item.slot); else dragDrop.TapGrid(item.heroID);
        if (onto.slot >= 0) dragDrop.TapSlot(onto.slot); else dragDrop.TapGrid(onto.heroID);
    }

    /// <summary>
    /// Harmless to call with no drag under way, which BeginDrag relies on.
    /// </summary>
    void EndDragPicture()
    {
        dragging?.Entity.Destroy();
        dragging = null;
    }
}

/// <summary>A hero in the strip or the grid, or an empty slot: it lets the mouse drag a hero onto a slot.</summary>
public sealed class BuilderHeroItem : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [JsonIgnore] public SnakeBuilderUI? ui;
    /// <summary>The strip slot, or -1 for a grid item.</summary>
    public int slot = -1;
    /// <summary>
    /// NoHero marks an empty slot, which BeginDrag refuses to lift.
    /// </summary>
    public int heroID = HeroService.NoHero;

    public void OnBeginDrag(PointerEventData e) => ui?.BeginDrag(this, e);
    public void OnDrag(PointerEventData e) => ui?.MoveDrag(e);
    public void OnEndDrag(PointerEventData e) => ui?.EndDrag(this, e);
}
