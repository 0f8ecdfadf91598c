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
        var map = MapGenerator.Generate(RunRandom.For("map", RunMetrics.completedAreas.Count), RunMetrics.mapGridSize, iterations);
        RunMetrics.currentGrid = map.Grid;
        RunMetrics.gridPaths = map.Paths;
        return map;
    }
}
