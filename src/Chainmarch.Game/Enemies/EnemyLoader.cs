using Chainmarch.Engine;

namespace Chainmarch.Game.Enemies;

/// <summary>Maps enemy kinds to the blueprints that build them.</summary>
public sealed class EnemyLoader : Component
{
    /// <summary>Blueprint names; the whole roster when left empty.</summary>
    public List<string> enemyPrefabs = new();

    protected override void Awake()
    {
        EnemyContent.EnsureLoaded(Loop);
        if (enemyPrefabs.Count == 0)
            foreach (var t in EnemyContent.Roster) enemyPrefabs.Add(t.enemyID);
    }

    /// <summary>The blueprint of the kind with this enemyID (exact match), or null.</summary>
    public string? GetEnemyPrefab(string enemyName)
    {
        // every kind's blueprint is named by its enemyID
        foreach (var name in enemyPrefabs)
            if (string.Equals(name, enemyName, StringComparison.Ordinal) && Loop.Blueprints.Has(name)) return name;
        return null;
    }
}
