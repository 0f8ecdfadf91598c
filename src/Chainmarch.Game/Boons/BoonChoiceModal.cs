using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Screens;

namespace Chainmarch.Game.Boons;

/// <summary>A choice button's label (the upgrade choice screen uses it too).</summary>
public sealed class BoonChoiceButtonUI : Component
{
    [JsonIgnore] public UiText? titleTxt;
    [JsonIgnore] public UiText? descriptionTxt;
}

/// <summary>
/// The run boon choice after a won elite fight: up to three boons the run lacks, of which the first two can be
/// taken. Choosing one (or "Continue" when none is left) ends the level as a win does.
/// </summary>
public sealed class BoonChoiceModal : Component
{
    public const string ContinueLabel = "Continue";
    public const float ButtonWidth = 200f, ButtonStep = 38f;

    [JsonIgnore] public readonly List<UiButton> choiceButtons = new();
    [JsonIgnore] public Entity? content;
    [JsonIgnore] public UiGroup? group;
    /// <summary>What a choice leads to; none ends the level as a win does. The world's copy just closes.</summary>
    [JsonIgnore] public Action? onLeave;
    /// <summary>When set, the card is a window of its own while open, so keys stay on the choice.</summary>
    [JsonIgnore] public UiWindow? window;
    bool chosen;

    public bool Visible => group is { Alpha: > 0f };

    public static BoonChoiceModal Build(Entity root)
    {
        var (ui, group) = ScreenKit.ModalLayer(root, "BoonChoiceModal", 35);
        var card = ScreenKit.Card(ui, "Card", Vector2.Zero, new Vector2(230, 170)).Entity;
        ScreenKit.Title(card, "Choose a boon", 8);
        ScreenKit.Line(card, "Prompt", "It holds for the rest of the run", 26, ScreenKit.Mist);
        var modal = ui.AddComponent<BoonChoiceModal>(m =>
        {
            m.group = group;
            m.content = card;
        });
        group.SetVisible(false);
        return modal;
    }

    /// <summary>Elite fights (the hardest of an area) end with a boon choice.</summary>
    public static bool OffersAfter(LevelContainer? level) => level is { levelDifficulty: LevelDifficulty.Hard };

    /// <summary>Opens the choice when the won level earns one; true when the choice now ends the level.</summary>
    public bool OfferAfterWin(LevelContainer? level)
    {
        if (!OffersAfter(level)) return false;
        OnOpen();
        return true;
    }

    /// <summary>Shows the choice; random draws the offer (the loop's own source when none is given).</summary>
    public void OnOpen(Random? random = null)
    {
        BuildButtons(random);
        chosen = false;
        if (group != null)
        {
            group.SetVisible(true);
            group.Interactable = true;
            group.BlocksInput = true;
        }
        window?.OpenImmediate();
        Log.Info($"Boons: the choice offers {string.Join(", ", choiceButtons.Select(b => b.Name))}");
    }

    public void OnClose()
    {
        window?.CloseImmediate();
        if (group == null) return;
        group.SetVisible(false);
        group.Interactable = false;
        group.BlocksInput = false;
    }

    void BuildButtons(Random? random)
    {
        foreach (var b in choiceButtons) b.Entity.Destroy();
        choiceButtons.Clear();
        if (content == null) return;
        var choices = BoonService.GetChoices(random);
        if (choices.Count == 0)
        {
            choiceButtons.Add(AddButton("Continue", ContinueLabel, "", 0, Continue));
            return;
        }
        for (int i = 0; i < choices.Count; i++)
        {
            var boon = choices[i];
            var button = AddButton(boon.boonID, boon.displayName, boon.description, i, () => OnBoonChoice(boon.boonID));
            button.SetUsable(i < BoonService.GetFreeChoiceAmount(), LockedReason(BoonService.GetFreeChoiceAmount()));
            choiceButtons.Add(button);
        }
    }

    /// <summary>What the boons past the free ones say.</summary>
    public static string LockedReason(int free) => free == 1
        ? "Only the first boon offered can be taken"
        : $"Only the first {free} boons offered can be taken";

    UiButton AddButton(string name, string title, string description, int index, Action onClick)
    {
        float y = 44 + index * ButtonStep;
        var button = ScreenKit.Button(content!, name, title, y, onClick, accent: index == 0, width: ButtonWidth);
        var label = button.Entity.GetComponentInChildren<UiText>();
        var desc = Ui.Text(button.Entity, "Description", description, 1, TextAlign.Center, ScreenKit.Mist);
        desc.RaycastTarget = false;
        desc.Rect.Place(UiAnchor.Bottom, new Vector2(0, 12), new Vector2(ButtonWidth + 20, 10));
        button.Entity.AddComponent<BoonChoiceButtonUI>(u => { u.titleTxt = label; u.descriptionTxt = desc; });
        return button;
    }

    public void OnBoonChoice(string boonID)
    {
        if (chosen) return;
        var boon = BoonService.GetBoon(boonID);
        if (boon == null) return;
        chosen = true;
        RunMetrics.activeUpgrades.Add(boon.boonID);
        // the run keeps its own records; each hero that joins later gets copies of the registry's
        RunMetrics.AddEffectModifiers(boon.Copy().statModifiers);
        Log.Info($"Boons: '{boon.boonID}' chosen for the run");
        EventManager.TriggerEvent(EventManager.SAVE_RUN, "");
        Leave();
    }

    void Continue()
    {
        if (chosen) return;
        chosen = true;
        Leave();
    }

    void Leave()
    {
        PartyService.SaveState();
        OnClose();
        if (onLeave != null) onLeave();
        else EventManager.TriggerEvent(EventManager.LEVEL_END, "");
    }
}
