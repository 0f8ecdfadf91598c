using Chainmarch.Engine;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.PauseMenu;

/// <summary>The menu's way to the smith's shop.</summary>
public sealed class MainMenuUI : Component
{
    public void OnShopBtn() => LevelLoader.LoadLevel(LevelIds.Shop);
}
