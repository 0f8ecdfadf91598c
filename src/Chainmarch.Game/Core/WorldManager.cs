using Chainmarch.Engine;

namespace Chainmarch.Game.Core;

/// <summary>Announces that the world scene is up.</summary>
public sealed class WorldManager : Component
{
    protected override void Start()
    {
        Log.Info("world loaded");
        EventManager.TriggerEvent(EventManager.WORLD_LOADED, "");
    }
}
