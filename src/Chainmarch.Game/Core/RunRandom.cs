namespace Chainmarch.Game.Core;

/// <summary>
/// The run's seeded sources. Every random choice the run makes (maps, the next area, prizes, each fight) draws from a
/// source made from the run's seed and what it is for, so the same seed and the same inputs replay the same run.
/// </summary>
public static class RunRandom
{
    /// <summary>A fresh source for one purpose at one point of the run, e.g. ("map", areas finished).</summary>
    public static Random For(string purpose, int index) => new(Mix(RunMetrics.seed, purpose, index));

    /// <summary>A seed for a new run when none was asked for.</summary>
    public static int NewSeed() => Random.Shared.Next(1, int.MaxValue);

    /// <summary>The seed a new run takes: the one asked for, once, or else a fresh one.</summary>
    public static int TakeSeed()
    {
        if (RunMetrics.requestedSeed is { } asked)
        {
            RunMetrics.requestedSeed = null;
            return asked;
        }
        return NewSeed();
    }

    /// <summary>Stable across processes and machines, unlike string.GetHashCode.</summary>
    public static int Mix(int seed, string purpose, int index)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in purpose) h = (h ^ c) * 16777619;
            h = (h ^ (uint)seed) * 16777619;
            h = (h ^ (uint)index) * 16777619;
            // finish with a few avalanche steps so neighbouring indices land far apart
            h ^= h >> 16;
            h *= 0x85ebca6b;
            h ^= h >> 13;
            h *= 0xc2b2ae35;
            h ^= h >> 16;
            return (int)(h & 0x7fffffff);
        }
    }
}
