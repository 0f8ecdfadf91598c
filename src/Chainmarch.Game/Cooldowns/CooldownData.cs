using Chainmarch.Game.Core;

namespace Chainmarch.Game.Cooldowns;

/// <summary>How far each hero's skill has recharged, 0 empty to 1 ready; cleared at every level start.</summary>
public static class CooldownData
{
    internal sealed class State
    {
        public readonly Dictionary<int, float> heroCooldowns = new();
    }

    static State S => GameContext.Current.Cooldowns;

    public static IReadOnlyDictionary<int, float> heroCooldowns => S.heroCooldowns;

    /// <summary>Stores the hero's fill from its caller's seconds left and full cooldown; the last report stands.</summary>
    public static void UpdateHeroCooldown(int hero, float current, float max) => S.heroCooldowns[hero] = Fill(current, max);

    /// <summary>A skill with no cooldown to speak of is always ready; bad figures never make a NaN fill.</summary>
    public static float Fill(float current, float max)
    {
        if (!(max > 0f) || !float.IsFinite(max)) return 1f;
        if (float.IsNaN(current)) return 1f;
        return Math.Clamp(1f - current / max, 0f, 1f);
    }

    public static bool TryGet(int hero, out float fill) => S.heroCooldowns.TryGetValue(hero, out fill);

    public static void Forget(int hero) => S.heroCooldowns.Remove(hero);

    public static void Clear() => S.heroCooldowns.Clear();
}
