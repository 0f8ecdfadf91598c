using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.RunMap;

namespace Chainmarch.Game.Screens;

/// <summary>The dungeon chart's heading: the name of the area being crossed.</summary>
public sealed class DungeonTitle : Component
{
    public UiText? text;

    protected override void Update()
    {
        if (text != null) text.Text = LevelSelectModal.AreaName(RunMetrics.currentArea);
    }
}
