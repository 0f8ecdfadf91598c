using System.Text.Json.Serialization;

namespace Chainmarch.Game.Stats;

/// <summary>Typed base values plus an ordered list of timed modifiers that bend them.</summary>
public sealed class StatHandler : IStat
{
    [JsonInclude] public List<Stat> baseStats = new();
    [JsonInclude] public List<StatModifier> statModifiers = new();
    /// <summary>Told when a modifier is added, so an owner that stopped counting down starts again.</summary>
    [JsonIgnore] public Action? ModifierAdded;
    /// <summary>
    /// Bumped by every change made through these methods, so a reader may keep a value it worked out while no
    /// timed modifier is counting down. Writing to the lists or to a stat directly does not bump it.
    /// </summary>
    [JsonIgnore] public int Version { get; private set; }

    public StatHandler() { }

    public StatHandler(IEnumerable<Stat> stats)
    {
        foreach (var s in stats) baseStats.Add(new Stat(s));
    }

    /// <summary>New lists holding the same stat and modifier objects (a hero shares its template's).</summary>
    public StatHandler(StatHandler other)
    {
        baseStats = new List<Stat>(other.baseStats);
        statModifiers = new List<StatModifier>(other.statModifiers);
    }

    public float GetBaseStatValue(StatType statType)
    {
        float sum = 0f;
        foreach (var s in baseStats)
            if (s.Type == statType) sum += s.Value;
        return sum;
    }

    public float GetActiveStatValue(StatType statType)
    {
        float value = GetBaseStatValue(statType);
        // order matters: a relative modifier scales what came before, a set discards it
        foreach (var m in statModifiers)
            if (m.statType == statType) value = m.ApplyModifier(value);
        return value;
    }

    /// <summary>Adds to the first stat of the type; relative changes are in percent (20 = +20%).</summary>
    public void AddStat(Stat stat, bool isAbsolute)
    {
        Version++;
        var existing = FirstOfType(stat.Type);
        if (existing == null)
        {
            baseStats.Add(new Stat(stat));
            return;
        }
        existing.Value = isAbsolute
            ? existing.Value + stat.Value
            : existing.Value + existing.Value * (stat.Value * 0.01f);
    }

    public void AddStatMultiply(Stat stat)
    {
        if (stat.Value == 0f) return;
        Version++;
        var existing = FirstOfType(stat.Type);
        if (existing == null)
        {
            baseStats.Add(new Stat(stat));
            return;
        }
        // a zero base multiplies as one, so a factor still has something to scale
        float a = existing.Value == 0f ? 1f : existing.Value;
        float result = MathF.Abs(a * stat.Value);
        existing.Value = existing.Value < 0f || stat.Value < 0f ? -result : result;
    }

    public void AddStatModifier(StatModifier statModifier)
    {
        Version++;
        // shields merge: a second one only lengthens the first
        if (statModifier.statType is StatType.HeroShield or StatType.GroupShield)
        {
            foreach (var m in statModifiers)
            {
                if (m.statType != statModifier.statType) continue;
                m.modifierDuration += statModifier.modifierDuration;
                return;
            }
        }
        statModifiers.Add(statModifier);
        ModifierAdded?.Invoke();
    }

    public void RemoveModifier(StatModifier statModifier)
    {
        int i = statModifiers.FindIndex(m => ReferenceEquals(m, statModifier));
        if (i < 0) return;
        statModifiers.RemoveAt(i);
        Version++;
    }

    /// <summary>Consumes amount from the absolute modifiers of a type, oldest first (how shields absorb).</summary>
    public void ReduceValue(StatType statType, float statValue)
    {
        Version++;
        List<StatModifier>? spent = null;
        foreach (var m in statModifiers)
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
        Version++;
        foreach (var s in baseStats)
            if (!statTypes.Contains(s.Type)) s.Value = 0f;
    }

    /// <summary>Turns a cast's attack into the health change it deals.</summary>
    public void ConvertDamage()
    {
        Version++;
        float attack = GetBaseStatValue(StatType.Attack);
        bool hadHealth = false;
        foreach (var s in baseStats)
        {
            if (s.Type == StatType.Health) { s.Value = -attack; hadHealth = true; }
            else if (s.Type == StatType.Attack) s.Value = 0f;
        }
        if (!hadHealth) baseStats.Add(new Stat(StatType.Health, -attack));
    }

    /// <summary>Counts timed modifiers down by dt and drops the ones that ran out.</summary>
    public void Update(float deltaTime)
    {
        if (statModifiers.Count == 0) return;
        foreach (var m in statModifiers)
            if (!m.IsPermanent) m.modifierDuration -= deltaTime;
        if (statModifiers.RemoveAll(static m => m.modifierDuration <= 0f) > 0) Version++;
    }

    Stat? FirstOfType(StatType t)
    {
        foreach (var s in baseStats)
            if (s.Type == t) return s;
        return null;
    }
}
