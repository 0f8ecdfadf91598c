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

    /// <summary>Told when the stats are replaced or gain a modifier (an attack waiting on its range looks again).</summary>
    public event Action? Changed;

    /// <summary>Call after changing the stats' modifier list directly, so new timed modifiers count down.</summary>
    protected void StatsChanged()
    {
        Sleeping = false;
        Changed?.Invoke();
    }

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
