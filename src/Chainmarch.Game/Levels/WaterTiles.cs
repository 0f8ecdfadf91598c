/*
 * Each time the interval runs out, Update flips a phase bit and rewrites the cells given to Add,
 * choosing each one's frame by the parity of x + y.
 */
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Game.Levels;

/// <summary>Ripples a tile map's open water by swapping its two water frames, neighbours out of step.</summary>
public sealed class WaterTiles : Component
{
    public string frameA = "";
    public string frameB = "";
    public float interval = 0.5f;

    readonly List<(int x, int y)> cells = new();
    TileMapRenderer? map;
    float timer;
    bool phase;

    public void Add(int x, int y) => cells.Add((x, y));

    protected override void Start() => map = GetComponent<TileMapRenderer>();

    protected override void Update()
    {
        if (map == null || cells.Count == 0) return;
        timer += Loop.Time.DeltaTime;
        if (timer < interval) return;
        // Subtracting keeps the overshoot: with an interval of 0.5, a timer of 0.53 leaves 0.03
        // towards the next swap.
        timer -= interval;
        phase = !phase;
        foreach (var (x, y) in cells)
            map.SetTile(x, y, ((x + y) % 2 == 0) == phase ? frameA : frameB);
    }
}
