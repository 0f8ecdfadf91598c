using Chainmarch.Engine;

namespace Chainmarch.Game.RunMap;

/// <summary>One generated map: its node grid [column, floor] and the paths it was drawn from, always together.</summary>
public sealed record GeneratedMap(MapNode[,] Grid, List<GridPath> Paths);

/// <summary>Runs the map's generators in order: occupancy, paths, node types, node records and links.</summary>
public static class MapGenerator
{
    public static GeneratedMap Generate(Random random, Vector2Int size, int iterations = GridMaker.DefaultIterations)
    {
        var maker = new GridMaker(random, size, iterations);
        var occupancy = maker.CreateGrid();
        var paths = maker.MakePaths();
        var types = new NodeDistributor(random).BuildGrid(occupancy);
        var grid = new NodeValidator().ValidateGrid(types, paths);
        return new GeneratedMap(grid, paths);
    }
}
