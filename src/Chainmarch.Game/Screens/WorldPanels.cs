using Chainmarch.Engine;
using Chainmarch.Engine.UI;

namespace Chainmarch.Game.Screens;

/// <summary>The world's panels that nodes open: the rest stop, the recruit screen and the end of the run.</summary>
public sealed record WorldPanels(UiGroup rest, UiGroup snakebuilder, UiGroup end);

public static class WorldPanelBuilder
{
    /// <summary>
    /// Builds the panels under root, hidden; the view switcher shows one at a time. Also builds the treasure window
    /// and the hero choice, which open themselves on their events.
    /// </summary>
    public static WorldPanels Build(Entity root) => new(Hidden(root, "RestView"), Hidden(root, "RecruitView"), Hidden(root, "EndView"));

    static UiGroup Hidden(Entity root, string name)
    {
        var rect = Ui.Element(root, name);
        rect.Stretch();
        var group = rect.Entity.AddComponent<UiGroup>();
        group.SetVisible(false);
        rect.Entity.SetActive(false);
        return group;
    }
}
