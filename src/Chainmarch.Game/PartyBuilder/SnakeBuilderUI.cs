using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Screens;
using Chainmarch.Game.Sound;

namespace Chainmarch.Game.PartyBuilder;

/// <summary>
/// The party builder's model: a strip of slots holding the party in marching order (slot 0 leads) and, in the
/// modes that add heroes, a grid of heroes to choose from. The slot operations check the mode's rules and refuse
/// quietly; the strip never holds a hero twice.
/// </summary>
public sealed partial class SnakeBuilderUI : Component
{
    public const int NoHero = HeroService.NoHero;
    public const string TutorialKey = "BuilderTutorialShown";

    static SnakeBuilderUI? current { get => ServiceInstance.Cached<SnakeBuilderUI>(); set => ServiceInstance.Remember(value); }
    /// <summary>The world's party builder, or none away from the world.</summary>
    public static SnakeBuilderUI? instance => current;

    public BuilderMode mode;
    public bool changeOrder, showSelect, addHero, swapOld, swapNew;
    /// <summary>How many heroes new to the strip this visit may bring.</summary>
    public int choicesAvailable;
    /// <summary>The party's hero ids when the strip was set up.</summary>
    public List<int> originalHeroes = new();
    /// <summary>The hero ids offered in the grid, in order.</summary>
    public List<int> heroesInSelect = new();
    /// <summary>One entry per slot, left to right: the hero in it or NoHero.</summary>
    public List<int> snakeSlots = new();
    /// <summary>The hero whose details show, or NoHero.</summary>
    public int detailHero = NoHero;
    public string title = "";
    public bool tutorialShown;

    [JsonIgnore] public DragDropManager dragDrop;

    public SnakeBuilderUI() => dragDrop = new DragDropManager(this);

    /// <summary>The heroes in the strip, left to right.</summary>
    public List<int> heroesInSnake
    {
        get
        {
            var list = new List<int>(snakeSlots.Count);
            foreach (var id in snakeSlots)
                if (id != NoHero && !list.Contains(id)) list.Add(id);
            return list;
        }
    }

    protected override void Awake()
    {
        current = this;
        EventManager.Subscribe(EventManager.SNAKEBUILDER_REFRESH, OnSnakeChange, this);
        EventManager.Subscribe(EventManager.HERO_UNLOCK, OnHeroUnlock, this);
        tutorialShown = Prefs.GetInt(TutorialKey, 0) == 0;
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    public void SetRules(bool changeOrder, bool showSelect, bool addHero, bool swapOld, bool swapNew)
    {
        this.changeOrder = changeOrder;
        this.showSelect = showSelect;
        this.addHero = addHero;
        this.swapOld = swapOld;
        this.swapNew = swapNew;
    }

    public void SetRules(BuilderRules r) => SetRules(r.changeOrder, r.showSelect, r.addHero, r.swapOld, r.swapNew);

    public void SetText(string text) => title = text;

    /// <summary>Builds the strip from the party registry with at least `slots` slots.</summary>
    public void SetUpSnake(int slots)
    {
        originalHeroes = PartyService.GetParty().Distinct().ToList();
        snakeSlots = new List<int>(originalHeroes);
        while (snakeSlots.Count < slots) snakeSlots.Add(NoHero);
        dragDrop.WipeBuffer();
    }

    public void SetUpHeroes(List<int> allHeroes, int choices)
    {
        heroesInSelect = allHeroes.Distinct().ToList();
        choicesAvailable = choices;
    }

    public void ClearGrid()
    {
        heroesInSelect = new List<int>();
        choicesAvailable = 0;
    }

    public static bool Owned(int heroID) => HeroService.GetHero(heroID)?.IsUnlocked == true;

    /// <summary>A grid hero that takes no pick: already in the strip, or not owned.</summary>
    public bool IsLocked(int heroID) => heroesInSnake.Contains(heroID) || !Owned(heroID);

    bool IsNew(int heroID) => !originalHeroes.Contains(heroID);

    int NewInStrip() => heroesInSnake.Count(IsNew);

    public int HeroAt(int slot) => slot >= 0 && slot < snakeSlots.Count ? snakeSlots[slot] : NoHero;

    /// <summary>Whether a grid hero may take the place of a strip hero.</summary>
    public bool SwapAllowed(int incoming, int outgoing)
    {
        if (!IsNew(incoming)) return false;
        return IsNew(outgoing) ? swapNew : swapOld;
    }

    // ---- slot operations ----

    public bool SwapQueueOrder(int slot, int fromSlot)
    {
        if (!changeOrder || slot == fromSlot || HeroAt(slot) == NoHero || HeroAt(fromSlot) == NoHero) return false;
        (snakeSlots[slot], snakeSlots[fromSlot]) = (snakeSlots[fromSlot], snakeSlots[slot]);
        return true;
    }

    public bool MoveQueueHero(int slot, int fromSlot)
    {
        if (!changeOrder || slot < 0 || slot >= snakeSlots.Count || HeroAt(slot) != NoHero || HeroAt(fromSlot) == NoHero) return false;
        snakeSlots[slot] = snakeSlots[fromSlot];
        snakeSlots[fromSlot] = NoHero;
        return true;
    }

    /// <summary>Puts a grid hero into an empty slot.</summary>
    public bool AddHeroToSlot(int slot, int heroID)
    {
        if (!addHero || !showSelect || slot < 0 || slot >= snakeSlots.Count || HeroAt(slot) != NoHero) return false;
        if (!heroesInSelect.Contains(heroID) || heroesInSnake.Contains(heroID) || !Owned(heroID)) return false;
        if (IsNew(heroID) && NewInStrip() >= choicesAvailable) return false;
        snakeSlots[slot] = heroID;
        return true;
    }

    /// <summary>A grid hero takes the place of the strip hero in a slot.</summary>
    public bool Replace(int slot, int heroID)
    {
        int outgoing = HeroAt(slot);
        if (!addHero || !showSelect || outgoing == NoHero) return false;
        if (!heroesInSelect.Contains(heroID) || heroesInSnake.Contains(heroID) || !Owned(heroID)) return false;
        if (!SwapAllowed(heroID, outgoing)) return false;
        snakeSlots[slot] = heroID;
        return true;
    }

    /// <summary>Takes a strip hero out, leaving its slot empty.</summary>
    public bool Remove(int slot)
    {
        if (!addHero || HeroAt(slot) == NoHero) return false;
        snakeSlots[slot] = NoHero;
        return true;
    }

    // ---- after a change ----

    public void OnSnakeChange(object payload)
    {
        // a hero in two slots keeps the leftmost
        for (int i = 0; i < snakeSlots.Count; i++)
            if (snakeSlots[i] != NoHero && snakeSlots.IndexOf(snakeSlots[i]) < i) snakeSlots[i] = NoHero;
        if (tutorialShown)
        {
            tutorialShown = false;
            Prefs.SetInt(TutorialKey, 1);
        }
        Redraw();
    }

    /// <summary>Called after every change the player makes.</summary>
    internal void Changed()
    {
        EventManager.TriggerEvent(EventManager.SNAKEBUILDER_REFRESH, "");
        // once nobody more can join, marching on is what is left to do
        if (mode is BuilderMode.Pick or BuilderMode.Add && saveBtn is { Interactable: true } save && !RoomForMore())
            Loop.UI.Selected = save;
    }

    /// <summary>Whether another grid hero could still be put into the strip.</summary>
    public bool RoomForMore() => snakeSlots.Contains(NoHero) && NewInStrip() < choicesAvailable;

    public void OnHeroUnlock(object payload)
    {
        if (payload is not int) return;
        Redraw();
    }

    public void HeroClicked(int heroID)
    {
        detailHero = heroID;
        EventManager.TriggerEvent(EventManager.SOUND_PLAY, SoundEvent.UiClick);
        Redraw();
    }

    /// <summary>Offers a locked hero for gold.</summary>
    public void UnlockRequested(int heroID)
    {
        Log.Info($"Open unlock {heroID}");
        detailHero = heroID;
        Shop.UnlockModal.instance?.Setup(heroID);
        Shop.UnlockModal.instance?.OnOpen();
        Redraw();
    }
}
