/*
 * Shows one hero's level-up choice and applies the button pressed. An XP_CHOICE event carrying a
 * hero id leads to OnLoad, which rebuilds the buttons from ProgressionData and opens the window. A
 * press closes the window, gives the hero the upgrade, then raises XP_UPGRADED and asks for a
 * save; the placeholder button only reports back through onNothingToChoose. HeroShown ties these
 * steps together: it names the hero on display, and presses for another hero are ignored.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Boons;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Screens;

namespace Chainmarch.Game.Experience;

/// <summary>
/// A hero's level-up choice: up to <see cref="maxChoices"/> of the upgrades authored for its tier, drawn at random,
/// each button naming the upgrade and saying what it does. With none authored it says so and leaves the level's
/// upgrade pending.
/// </summary>
public sealed class UpgradeChoiceModal : Component
{
    public const string NoneLabel = "No Upgrades Available";
    public const float ButtonWidth = 210f, ButtonStep = 40f;

    public int maxChoices = 2;
    [JsonIgnore] public readonly List<UiButton> choiceButtons = new();
    [JsonIgnore] public Entity? content;
    [JsonIgnore] public UiText? titleText;
    [JsonIgnore] public UiGroup? group;
    [JsonIgnore] public UiWindow? window;
    /// <summary>Told when the choice closes without an upgrade taken (nothing authored for the tier).</summary>
    [JsonIgnore] public Action<int>? onNothingToChoose;
    /// <summary>Where the draw comes from; the loop's own source when null.</summary>
    [JsonIgnore] public Random? random;

    /// <summary>
    /// Is -1 while closed, which is what makes a late press on an old button do nothing.
    /// </summary>
    public int HeroShown { get; private set; } = -1;
    public bool Visible => group is { Alpha: > 0f };

    public static UpgradeChoiceModal Build(Entity root)
    {
        var (ui, group) = ScreenKit.ModalLayer(root, "UpgradeChoiceModal", 37);
        var card = ScreenKit.Card(ui, "Card", Vector2.Zero, new Vector2(250, 150)).Entity;
        var title = ScreenKit.Title(card, "", 8);
        ScreenKit.Line(card, "Prompt", "Choose an upgrade; it holds for the rest of the run", 26, ScreenKit.Mist);
        var modal = ui.AddComponent<UpgradeChoiceModal>(m =>
        {
            m.group = group;
            m.content = card;
            m.titleText = title;
            m.window = WorldPanelBuilder.KeysStayIn(card);
        });
        // The layer starts hidden and lets input through; OnOpen and OnClose switch the same three
        // settings together.
        group.SetVisible(false);
        group.Interactable = false;
        group.BlocksInput = false;
        return modal;
    }

    protected override void Awake() => EventManager.Subscribe(EventManager.XP_CHOICE, OnXpChoice, this);

    void OnXpChoice(object payload)
    {
        if (payload is not int hero) return;
        var registered = Hero.Registered(hero);
        if (registered == null) return;
        Log.Info($"_xp load upgrade for {hero}");
        // The current level serves as the tier, since it rises only when the upgrade is taken.
        OnLoad(hero, registered.heroXp.currentLevel);
    }

    public void OnLoad(int hero, int tier)
    {
        HeroShown = hero;
        // Tier counts from the level already held, so the title names the one being reached: tier
        // 3 reads "Level 4".
        if (Hero.Registered(hero) is { } h && titleText != null) titleText.Text = h.displayName + " - Level " + (tier + 1);
        // The modal is reused for each choice, so the previous hero's or level's buttons must go
        // first.
        foreach (var b in choiceButtons) b.Entity.Destroy();
        choiceButtons.Clear();
        var candidates = Draw(ProgressionData.GetUpgradesByTier(hero, tier), random ?? Loop.Random);
        for (int i = 0; i < candidates.Count && i < maxChoices; i++)
        {
            // Declared inside the loop so that each button's handler keeps its own upgrade.
            var upgrade = candidates[i];
            choiceButtons.Add(AddButton(upgrade.upgradeID, upgrade.displayName, upgrade.displayDescription, i, () => OnUpgradeChoice(hero, upgrade.upgradeID)));
        }
        Log.Info($"Buttons: {choiceButtons.Count}");
        // The placeholder joins choiceButtons too, so OnOpen sizes the card for it and the next
        // OnLoad removes it.
        if (choiceButtons.Count == 0)
            choiceButtons.Add(AddButton("None", NoneLabel, "This level's reward waits for later", 0, () => NothingToChoose(hero)));
        OnOpen();
    }

    /// <summary>The upgrades in random order; a list of one stays as it is.</summary>
    public static List<UpgradeData> Draw(List<UpgradeData>? list, Random random)
    {
        // Works on a copy, because the list passed in is the one ProgressionData keeps for the
        // tier.
        var result = list == null ? new List<UpgradeData>() : new List<UpgradeData>(list);
        if (result.Count < 2) return result;
        // One key is drawn per upgrade up front, so sorting sees fixed values. Keys 70, 20, 50
        // give the order 1, 2, 0; equal keys keep their authored order because OrderBy is stable.
        var keys = result.Select(_ => random.Next()).ToArray();
        var order = Enumerable.Range(0, result.Count).OrderBy(i => keys[i]).ToList();
        return order.Select(i => result[i]).ToList();
    }

    UiButton AddButton(string name, string title, string description, int index, Action onClick)
    {
        // Rows start at 44 and lie 40 apart, so the second button sits at 84.
        float y = 44 + index * ButtonStep;
        var button = ScreenKit.Button(content!, name, title, y, onClick, accent: index == 0, width: ButtonWidth);
        // Looked up before the description is added, so the search cannot return that text instead
        // of the title.
        var label = button.Entity.GetComponentInChildren<UiText>(includeInactive: true);
        var desc = Ui.Text(button.Entity, "Description", description, 1, TextAlign.Center, ScreenKit.Mist);
        desc.RaycastTarget = false;
        desc.Rect.Place(UiAnchor.Bottom, new Vector2(0, 12), new Vector2(ButtonWidth + 30, 10));
        button.Entity.AddComponent<BoonChoiceButtonUI>(u => { u.titleTxt = label; u.descriptionTxt = desc; });
        return button;
    }

    public void OnOpen()
    {
        if (content?.GetComponent<UiRect>() is { } rect)
            rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(250, 60 + choiceButtons.Count * ButtonStep));
        if (group != null)
        {
            group.SetVisible(true);
            group.Interactable = true;
            group.BlocksInput = true;
        }
        window?.OpenImmediate();
    }

    public void OnClose()
    {
        window?.CloseImmediate();
        // Reset before the group check, so old buttons are disarmed even when there is no group to
        // hide.
        HeroShown = -1;
        if (group == null) return;
        group.SetVisible(false);
        group.Interactable = false;
        group.BlocksInput = false;
    }

    public void OnUpgradeChoice(int hero, string upgradeID)
    {
        // Closing resets HeroShown, so a second press on either button stops here and cannot take
        // another upgrade.
        if (HeroShown != hero) return;
        OnClose();
        // The upgrade is added before the events are raised, so the award screen's recount and the
        // save work from the new level.
        if (Hero.Registered(hero) is { } h) h.AddUpgrade(upgradeID);
        Log.Info($"_xp hero {hero} chose '{upgradeID}'");
        EventManager.TriggerEvent(EventManager.XP_UPGRADED, hero);
        EventManager.TriggerEvent(EventManager.SAVE_RUN, "");
    }

    // the level's reward stays pending; the award screen goes on without it instead of leaving the level
    void NothingToChoose(int hero)
    {
        // Same guard as for a real choice: a repeated press must not report the hero twice.
        if (HeroShown != hero) return;
        OnClose();
        onNothingToChoose?.Invoke(hero);
    }
}
