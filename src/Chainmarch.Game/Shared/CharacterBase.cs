using Chainmarch.Engine;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Shared;

/// <summary>What heroes and enemies share: a name and stats whose timed modifiers count down every frame.</summary>
public abstract class CharacterBase : Component
{
    public string displayName = "";
    StatHandler statHandler = new();
    Action? wake;

    public StatHandler stats
    {
        get => statHandler;
        set
        {
            statHandler = value;
            StatsChanged();
        }
    }

    /// <summary>New stats or a new modifier: count down again.</summary>
    protected void StatsChanged() => Sleeping = false;

    // the countdown ignores the pause flag on purpose: shields and boons run out on the clock
    protected override void Update()
    {
        var s = statHandler;
        s.Update(Loop.Time.DeltaTime);
        // with nothing to count down, sleep until a modifier arrives
        if (s.statModifiers.Count == 0)
        {
            s.ModifierAdded = wake ??= StatsChanged;
            Sleeping = true;
        }
    }
}
