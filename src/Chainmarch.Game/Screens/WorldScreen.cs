using Chainmarch.Engine;

namespace Chainmarch.Game.Screens;

/// <summary>The world's stand-in view until the map arrives: gold, the way into a fight, the shop.</summary>
public static class WorldScreen
{
    public static void Build(Scene scene)
    {
        Entity.Create("WorldView");
    }
}
