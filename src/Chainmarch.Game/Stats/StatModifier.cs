/*
 * Bends a running stat value: StatHandler passes the base sum through ApplyModifier of each
 * matching modifier in list order, and its Update counts modifierDuration down.
 */
using System.Text.Json.Serialization;

namespace Chainmarch.Game.Stats;

/// <summary>A change to one stat that lasts modifierDuration seconds; 999 or more never runs out.</summary>
public sealed class StatModifier
{
    public const float PermanentDuration = 999f;

    [JsonInclude] public StatType statType;
    [JsonInclude] public CalculationType calcType;
    [JsonInclude] public float statValue;
    [JsonInclude] public float modifierDuration;

    public StatModifier() { }

    public StatModifier(StatType statType, CalculationType calcType, float statValue, float modifierDuration)
    {
        this.statType = statType;
        this.calcType = calcType;
        this.statValue = statValue;
        this.modifierDuration = modifierDuration;
    }

    public StatModifier(StatModifier other)
        : this(other.statType, other.calcType, other.statValue, other.modifierDuration) { }

    /// <summary>
    /// Worked out from the current duration, so shields that StatHandler merges can become
    /// permanent: 600 + 399 seconds reaches 999 and stops counting down.
    /// </summary>
    [JsonIgnore] public bool IsPermanent => modifierDuration >= PermanentDuration;

    /// <summary>
    /// From a running value of 50, a statValue of 0.2 gives 50.2 as Absolute, 60 as Relative and
    /// 0.2 as Set.
    /// </summary>
    public float ApplyModifier(float baseValue) => calcType switch
    {
        CalculationType.Absolute => baseValue + statValue,
        // a fraction: 0.2 means +20%
        CalculationType.Relative => baseValue + statValue * baseValue,
        CalculationType.Set => statValue,
        _ => baseValue,
    };

    public override string ToString() => $"{statType} {calcType} {statValue} ({modifierDuration}s)";
}

public interface IStat
{
    void AddStatModifier(StatModifier statModifier);
}
