using Chainmarch.Engine;

namespace Chainmarch.Game.Analytics;

/// <summary>Builds the consent window under the shell.</summary>
public static class ConsentFormView
{
    public static ConsentFormUI Build(Entity shell)
    {
        var window = Entity.Create("ConsentForm", shell);
        return window.AddComponent<ConsentFormUI>();
    }
}
