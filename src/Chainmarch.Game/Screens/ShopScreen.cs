using Chainmarch.Engine;

namespace Chainmarch.Game.Screens;

public static class ShopScreen
{
    public static void Build(Scene scene)
    {
        Entity.Create("ShopView");
    }
}
