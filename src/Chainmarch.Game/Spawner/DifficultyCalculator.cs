using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.RunMap;

namespace Chainmarch.Game.Spawner;

/// <summary>The spawner's formulas: how hard the run has become, how many enemies come, and which kinds.</summary>
public sealed class DifficultyCalculator : Component
{
    /// <summary>The base plus floor(3 log10(steps + 1)), in single precision; never below the base.</summary>
    public int CalculateEffectiveDifficulty(int dungeonDifficulty, int levelsCompleted)
    {
        int steps = Math.Max(0, levelsCompleted);
        int bonus = (int)MathF.Floor(3f * MathF.Log10(steps + 1f));
        return Math.Max(dungeonDifficulty, dungeonDifficulty + bonus);
    }

    /// <summary>Kinds rated near the effective difficulty weigh most; a wider selection flattens the preference.</summary>
    public float CalculateWeight(float enemyDifficulty, float effectiveDifficulty, float selectionWidth) =>
        MathF.Exp(-MathF.Abs(enemyDifficulty - effectiveDifficulty) / selectionWidth);

    /// <summary>The profile's base plus the steps completed; an elite node doubles it.</summary>
    public int CalculateMaxEnemies(SpawnerProfile spawnProfile, int levelsCompleted)
    {
        int cap = Math.Max(spawnProfile.maxEnemies, spawnProfile.maxEnemies + levelsCompleted);
        return AtEliteNode() ? cap * 2 : cap;
    }

    static bool AtEliteNode()
    {
        var grid = RunMetrics.currentGrid;
        var at = RunMetrics.currentNode;
        if (grid == null || at.X < 0 || at.Y < 0 || at.X >= grid.GetLength(0) || at.Y >= grid.GetLength(1)) return false;
        return grid[at.X, at.Y]?.nodeType == PathNodeType.Elite;
    }

    /// <summary>groupMean plus a whole number in [-margin, +margin], at least 1.</summary>
    public int DrawGroupSize(SpawnerProfile profile)
    {
        int margin = Math.Max(0, profile.groupMargin);
        return Math.Max(1, profile.groupMean + Loop.Random.Next(-margin, margin + 1));
    }

    /// <summary>
    /// Draws count kinds by weight from the profile's list, in list order. A draw that rounding leaves short of its
    /// target chooses nothing, so the result can be shorter than count.
    /// </summary>
    public List<EnemyProbability> GenerateEnemies(int count, SpawnerProfile profile)
    {
        var list = profile.enemyProbabilities;
        var chosen = new List<EnemyProbability>(count);
        if (list.Count == 0) return chosen;
        float effective = CalculateEffectiveDifficulty(profile.baseDifficulty, RunMetrics.stepsCompleted);
        var weights = new float[list.Count];
        float sum = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            weights[i] = CalculateWeight(list[i].enemyProb, effective, profile.selectionWidth);
            sum += weights[i];
        }
        var random = Loop.Random;
        for (int n = 0; n < count; n++)
        {
            // closed range [0, 1], as the shared generator's float draws are
            float target = sum * (float)(random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));
            float running = 0f;
            for (int i = 0; i < list.Count; i++)
            {
                running += weights[i];
                if (running >= target)
                {
                    chosen.Add(list[i]);
                    break;
                }
            }
        }
        return chosen;
    }
}
