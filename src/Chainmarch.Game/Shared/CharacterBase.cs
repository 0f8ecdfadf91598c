using Chainmarch.Engine;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Shared;

/// <summary>What heroes and enemies share: a name and stats whose timed modifiers count down every frame.</summary>
public abstract class CharacterBase : Component
{
    public string displayName = "";
    public StatHandler stats = new();

    // the countdown ignores the pause flag on purpose: shields and boons run out on the clock
    protected override void Update() => stats.Update(Loop.Time.DeltaTime);
}
