using Chainmarch.Engine;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.RunMap;

/// <summary>Makes the current area's map from the run's seed.</summary>
public static class RunMaps
{
    /// <summary>
    /// Generates a map and stores its grid and its own paths in the run state together, so a save never holds one
    /// map's grid beside another map's paths.
    /// </summary>
    public static GeneratedMap NewMap(int iterations = GridMaker.DefaultIterations)
    {
        var map = Generate(RunMetrics.seed, RunMetrics.completedAreas.Count, RunMetrics.mapGridSize, iterations);
        RunMetrics.currentGrid = map.Grid;
        RunMetrics.gridPaths = map.Paths;
        return map;
    }

    /// <summary>The map a run of this seed gets after this many finished areas; the same every time.</summary>
    public static GeneratedMap Generate(int seed, int areasFinished, Vector2Int size, int iterations = GridMaker.DefaultIterations) =>
        MapGenerator.Generate(new Random(RunRandom.Mix(seed, "map", areasFinished)), size, iterations);
}
