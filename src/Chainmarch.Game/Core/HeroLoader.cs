using Chainmarch.Engine;

namespace Chainmarch.Game.Core;

/// <summary>Builds the hero registry at game load and clears run-bound hero progress when a run ends.</summary>
public sealed class HeroLoader : Component
{
    protected internal override void Awake()
    {
        EventManager.Subscribe(EventManager.RUN_ENDED, OnRunEnd);
        EventManager.Subscribe(EventManager.GAME_RESTART, OnRunEnd);
    }

    // the hero templates and blueprints arrive with the heroes; until then the registry stays empty
    public void OnGameLoad(object payload) { }

    public void OnRunEnd(object payload) { }
}
