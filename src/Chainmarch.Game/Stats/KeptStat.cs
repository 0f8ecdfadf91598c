namespace Chainmarch.Game.Stats;

/// <summary>
/// One active stat value, worked out once and kept while its stats stand still: no timed modifier counting down,
/// and no change through <see cref="StatHandler"/>'s methods since. A crowd reading its stats every frame would
/// visit several scattered objects each.
/// </summary>
public struct KeptStat
{
    StatHandler? from;
    int version;
    float value;

    /// <summary>The value now; with keep false it is read afresh every time (stats whose lists are also written directly).</summary>
    public float Read(StatHandler stats, StatType type, bool keep)
    {
        if (ReferenceEquals(stats, from) && stats.Version == version) return value;
        value = stats.GetActiveStatValue(type);
        // a timed modifier changes the answer on its own clock
        from = keep && stats.statModifiers.Count == 0 ? stats : null;
        version = stats.Version;
        return value;
    }
}
