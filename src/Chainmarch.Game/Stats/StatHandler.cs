using System.Text.Json.Serialization;

namespace Chainmarch.Game.Stats;

/// <summary>
/// Typed base values plus an ordered list of timed modifiers that bend them. The lists change only through these
/// methods, so a modifier added to a character that has stopped counting down always wakes it.
/// </summary>
public sealed class StatHandler : IStat
{
    List<Stat> stats = new();
    List<StatModifier> modifiers = new();

    /// <summary>Told when a modifier is added, so an owner that stopped counting down starts again.</summary>
    [JsonIgnore] public Action? ModifierAdded;

    [JsonIgnore] public IReadOnlyList<Stat> baseStats => stats;
    [JsonIgnore] public IReadOnlyList<StatModifier> statModifiers => modifiers;

    // the save's own names; a damaged file's null reads as an empty list
    [JsonInclude, JsonPropertyName("baseStats")]
    List<Stat> SavedStats { get => stats; set => stats = value ?? new(); }
    [JsonInclude, JsonPropertyName("statModifiers")]
    List<StatModifier> SavedModifiers { get => modifiers; set => modifiers = value ?? new(); }

    public StatHandler() { }

    public StatHandler(IEnumerable<Stat> stats)
    {
        foreach (var s in stats) this.stats.Add(new Stat(s));
    }

    /// <summary>New lists holding the same stat and modifier objects (a hero shares its template's).</summary>
    public StatHandler(StatHandler other)
    {
        stats = new List<Stat>(other.stats);
        modifiers = new List<StatModifier>(other.modifiers);
    }

    public float GetBaseStatValue(StatType statType)
    {
        float sum = 0f;
        foreach (var s in stats)
            if (s.Type == statType) sum += s.Value;
        return sum;
    }

    public float GetActiveStatValue(StatType statType)
    {
        float value = GetBaseStatValue(statType);
        // order matters: a relative modifier scales what came before, a set discards it
        foreach (var m in modifiers)
            if (m.statType == statType) value = m.ApplyModifier(value);
        return value;
    }

    /// <summary>Adds to the first stat of the type; relative changes are in percent (20 = +20%).</summary>
    public void AddStat(Stat stat, bool isAbsolute)
    {
        var existing = FirstOfType(stat.Type);
        if (existing == null)
        {
            stats.Add(new Stat(stat));
            return;
        }
        existing.Value = isAbsolute
            ? existing.Value + stat.Value
            : existing.Value + existing.Value * (stat.Value * 0.01f);
    }

    public void AddStatMultiply(Stat stat)
    {
        if (stat.Value == 0f) return;
        var existing = FirstOfType(stat.Type);
        if (existing == null)
        {
            stats.Add(new Stat(stat));
            return;
        }
        // a zero base multiplies as one, so a factor still has something to scale
        float a = existing.Value == 0f ? 1f : existing.Value;
        float result = MathF.Abs(a * stat.Value);
        existing.Value = existing.Value < 0f || stat.Value < 0f ? -result : result;
    }

    public void AddStatModifier(StatModifier statModifier)
    {
        // shields merge: a second one only lengthens the first
        if (statModifier.statType is StatType.HeroShield or StatType.GroupShield)
        {
            foreach (var m in modifiers)
            {
                if (m.statType != statModifier.statType) continue;
                m.modifierDuration += statModifier.modifierDuration;
                return;
            }
        }
        modifiers.Add(statModifier);
        ModifierAdded?.Invoke();
    }

    public void RemoveModifier(StatModifier statModifier)
    {
        int i = modifiers.FindIndex(m => ReferenceEquals(m, statModifier));
        if (i >= 0) modifiers.RemoveAt(i);
    }

    /// <summary>Drops every modifier (a hero's upgrades are laid on again from scratch).</summary>
    public void ClearModifiers() => modifiers.Clear();

    /// <summary>Drops the base stats that match; how many went.</summary>
    public int RemoveStats(Predicate<Stat> match) => stats.RemoveAll(match);

    /// <summary>Drops the modifiers that match; how many went.</summary>
    public int RemoveModifiers(Predicate<StatModifier> match) => modifiers.RemoveAll(match);

    public void RemoveStatAt(int index) => stats.RemoveAt(index);

    public void RemoveModifierAt(int index) => modifiers.RemoveAt(index);

    /// <summary>Consumes amount from the absolute modifiers of a type, oldest first (how shields absorb).</summary>
    public void ReduceValue(StatType statType, float statValue)
    {
        List<StatModifier>? spent = null;
        foreach (var m in modifiers)
        {
            if (m.statType != statType || m.calcType != CalculationType.Absolute) continue;
            float rest = m.statValue - statValue;
            if (rest > 0f)
            {
                m.statValue = rest;
                break;
            }
            (spent ??= new()).Add(m);
            statValue = -rest;
        }
        if (spent == null) return;
        foreach (var m in spent) RemoveModifier(m);
    }

    public void NullExcept(IReadOnlyCollection<StatType> statTypes)
    {
        foreach (var s in stats)
            if (!statTypes.Contains(s.Type)) s.Value = 0f;
    }

    /// <summary>Turns a cast's attack into the health change it deals.</summary>
    public void ConvertDamage()
    {
        float attack = GetBaseStatValue(StatType.Attack);
        bool hadHealth = false;
        foreach (var s in stats)
        {
            if (s.Type == StatType.Health) { s.Value = -attack; hadHealth = true; }
            else if (s.Type == StatType.Attack) s.Value = 0f;
        }
        if (!hadHealth) stats.Add(new Stat(StatType.Health, -attack));
    }

    /// <summary>Counts timed modifiers down by dt and drops the ones that ran out.</summary>
    public void Update(float deltaTime)
    {
        if (modifiers.Count == 0) return;
        foreach (var m in modifiers)
            if (!m.IsPermanent) m.modifierDuration -= deltaTime;
        modifiers.RemoveAll(static m => m.modifierDuration <= 0f);
    }

    Stat? FirstOfType(StatType t)
    {
        foreach (var s in stats)
            if (s.Type == t) return s;
        return null;
    }
}
