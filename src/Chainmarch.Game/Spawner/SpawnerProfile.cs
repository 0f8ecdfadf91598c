using Chainmarch.Game.Core;

namespace Chainmarch.Game.Spawner;

/// <summary>One enemy kind a profile can send; enemyProb is the kind's difficulty rating, not a chance.</summary>
public sealed class EnemyProbability
{
    public string enemyType = "";
    public float enemyProb;

    public EnemyProbability() { }

    public EnemyProbability(string enemyType, float enemyProb)
    {
        this.enemyType = enemyType;
        this.enemyProb = enemyProb;
    }

    public override string ToString() => $"{enemyType} ({enemyProb})";
}

/// <summary>How many enemies a level sends, how fast, and of which kinds.</summary>
public sealed class SpawnerProfile
{
    public int maxEnemies;
    public float baseSpawnInterval = 5f;
    public float spawnRateLower = 1.5f;
    public float spawnRateUpper = 0.5f;
    public int lowerLimit = 2;
    public int upperLimit = 8;
    public List<EnemyProbability> enemyProbabilities = new();
    public int groupMean = 2;
    public int groupMargin = 1;
    public float selectionWidth = 1f;
    public int baseDifficulty = 1;

    public SpawnerProfile Copy()
    {
        var copy = (SpawnerProfile)MemberwiseClone();
        copy.enemyProbabilities = enemyProbabilities.ConvertAll(static k => new EnemyProbability(k.enemyType, k.enemyProb));
        return copy;
    }
}

/// <summary>The profiles of one area; the level uses the first.</summary>
public sealed class SpawnerProfileGroup
{
    public Area area;
    public List<SpawnerProfile> profiles = new();

    public SpawnerProfileGroup Copy() => new() { area = area, profiles = profiles.ConvertAll(static p => p.Copy()) };
}
