using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Boons;
using Chainmarch.Game.Core;
using Chainmarch.Game.PartyBuilder;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Shop;

namespace Chainmarch.Game.Screens;

/// <summary>The world's panels that nodes open: the rest stop, the party builder and the end of the run.</summary>
public sealed record WorldPanels(UiGroup rest, UiGroup snakebuilder, UiGroup end);

public static class WorldPanelBuilder
{
    public const string ModalsName = "WorldModals";

    /// <summary>
    /// Builds the panels under root, hidden; the view switcher shows one at a time, and each panel also shows itself
    /// when its view's opening event arrives. Also builds the treasure window, the hero choice, the run-start notice
    /// and the boon choice, which open themselves on their events. A second call in the same scene hands back the
    /// first call's panels.
    /// </summary>
    public static WorldPanels Build(Entity root)
    {
        if (FindBuilt(root) is { } built) return built;

        // the panels sleep until shown, so the screens that fill them listen from here, which is always awake;
        // the windows that open over any view are canvases of their own under it, so they stay in front of the map
        var modals = root.Loop.CreateEntity(ModalsName);
        var rest = Hidden(root, "RestView");
        NodeChoiceModal.Build(rest.Entity, rest, modals);
        var builder = Hidden(root, "BuilderView");
        SnakeBuilderUI.Build(builder.Entity, builder, modals);
        var end = Hidden(root, "EndView");
        EndView.Build(end.Entity, end, modals);
        WorldRewardDisplay.Build(root);

        var boons = BoonChoiceModal.Build(modals);
        boons.onLeave = () => { };
        if (boons.content != null) boons.window = KeysStayIn(boons.content);
        TreasureUI.Build(modals, boons);
        HeroSelectUI.Build(modals);
        RunStartNotice.Build(modals);
        GameShopManager.Build(modals);
        UnlockModal.Build(modals);

        var panels = new WorldPanels(rest, builder, end);
        modals.AddComponent<BuiltPanels>(b => b.panels = panels);
        return panels;
    }

    static WorldPanels? FindBuilt(Entity root)
    {
        var scenes = root.Loop.Scenes;
        foreach (var scene in new[] { root.Scene, scenes.ActiveScene })
            if (scene?.Find(ModalsName)?.GetComponent<BuiltPanels>() is { panels: { } p } && p.rest.IsAlive()) return p;
        return null;
    }

    sealed class BuiltPanels : Component
    {
        public WorldPanels? panels;
    }

    static UiGroup Hidden(Entity root, string name)
    {
        var rect = Ui.Element(root, name);
        rect.Stretch();
        var group = rect.Entity.AddComponent<UiGroup>();
        group.SetVisible(false);
        rect.Entity.SetActive(false);
        return group;
    }

    /// <summary>Brings a panel into sight (the view switcher does the same when it fades to the panel's view).</summary>
    public static void Show(UiGroup? panel)
    {
        if (panel == null) return;
        panel.Entity.SetActive(true);
        panel.SetVisible(true);
    }

    /// <summary>Takes a panel out of sight and out of reach, as the view switcher leaves it.</summary>
    public static void Hide(UiGroup? panel)
    {
        if (panel == null) return;
        panel.SetVisible(false);
        panel.Entity.SetActive(false);
    }

    /// <summary>
    /// Makes a card a window of its own, closed until opened, so keys move only between its buttons while it is up
    /// and cannot reach the map behind it.
    /// </summary>
    public static UiWindow KeysStayIn(Entity card, bool closeOnEscape = false)
    {
        var window = card.AddComponent<UiWindow>(w =>
        {
            w.Modal = true;
            w.BackdropColor = Color.Transparent;
            w.CloseOnEscape = closeOnEscape;
        });
        window.CloseImmediate();
        return window;
    }

    /// <summary>A full-window layer under holder that dims what lies behind it, hidden until its group shows it.</summary>
    public static (Entity ui, UiGroup group) Layer(Entity holder, string name, int sortingOrder)
    {
        var (ui, group) = ScreenKit.ModalLayer(holder, name, sortingOrder);
        group.SetVisible(false);
        return (ui, group);
    }
}
