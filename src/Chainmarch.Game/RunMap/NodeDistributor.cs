namespace Chainmarch.Game.RunMap;

/// <summary>Gives every cell a path passes its node type; cells off every path stay empty.</summary>
public sealed class NodeDistributor
{
    public PathNodeType[,] grid = new PathNodeType[0, 0];

    readonly Random random;

    public NodeDistributor(Random random) => this.random = random;

    public PathNodeType[,] BuildGrid(bool[,] occupancy)
    {
        int columns = occupancy.GetLength(0), floors = occupancy.GetLength(1);
        grid = new PathNodeType[columns, floors];
        for (int column = 0; column < columns; column++)
            for (int floor = 0; floor < floors; floor++)
                grid[column, floor] = occupancy[column, floor] ? TypeFor(floor, floors) : PathNodeType.Empty;
        return grid;
    }

    PathNodeType TypeFor(int floor, int floors)
    {
        if (floor is 0 or 5 or 10) return PathNodeType.Hero;
        if (floor == 1) return PathNodeType.Level;
        if (floor == floors - 1) return PathNodeType.Boss;
        // one draw decides among elite, rest, treasure and fight
        double r = random.NextDouble();
        if (floor > 4 && r < 0.15) return PathNodeType.Elite;
        if (r < 0.3) return PathNodeType.Rest;
        if (r < 0.4) return PathNodeType.Treasure;
        return PathNodeType.Level;
    }
}
