using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Party;

namespace Chainmarch.Game.Levels;

/// <summary>What every layout is built into: its tiles, its walls and rivers as colliders, and a camera that follows within it.</summary>
public static class LayoutBuilder
{
    /// <summary>The layout drawn from a tile sheet; the seed picks the ground and decor variants, so a layout always looks alike.</summary>
    internal static void Ground(Entity root, LevelLayout layout, string tiles, int seed)
    {
        var floor = Entity.Create("Ground", root);
        var map = floor.AddComponent<TileMapRenderer>();
        map.Resize(layout.Width, layout.Height);
        var water = floor.AddComponent<WaterTiles>(w => { w.frameA = $"{tiles}/water_0"; w.frameB = $"{tiles}/water_1"; });
        var rng = new Random(seed);
        for (int y = 0; y < layout.Height; y++)
            for (int x = 0; x < layout.Width; x++)
            {
                string tile;
                switch (layout[x, y])
                {
                    case LevelLayout.Wall:
                        // a trunk where the trees face open ground to the south, canopy elsewhere
                        tile = layout.IsWall(x, y - 1) ? $"{tiles}/wall_top" : $"{tiles}/wall";
                        break;
                    case LevelLayout.River:
                        if (!layout.IsRiver(x, y + 1)) tile = $"{tiles}/edge_n";
                        else
                        {
                            tile = (x + y) % 2 == 0 ? $"{tiles}/water_0" : $"{tiles}/water_1";
                            water.Add(x, y);
                        }
                        break;
                    case LevelLayout.Decor:
                        tile = $"{tiles}/decor_{rng.Next(3)}";
                        break;
                    default:
                        int roll = rng.Next(100);
                        tile = roll < 55 ? $"{tiles}/ground_0" : roll < 75 ? $"{tiles}/ground_1" : roll < 90 ? $"{tiles}/ground_2" : $"{tiles}/ground_3";
                        break;
                }
                map.SetTile(x, y, tile);
            }
    }

    internal static void Obstacles(Entity root, LevelLayout layout)
    {
        var obstacles = Entity.Create("Obstacles", root);
        foreach (var (x, y, length, kind) in layout.SolidRuns())
        {
            var e = Entity.Create(kind == LevelLayout.River ? "River" : "Wall", obstacles);
            e.Tag = kind == LevelLayout.River ? CharacterMovement.RiverTag : CharacterMovement.WallTag;
            e.Position2 = new Vector2(x + length / 2f, y + 0.5f);
            e.AddComponent<BoxCollider>(b => b.Size = new Vector2(length, 1f));
        }
    }

    internal static FollowCamera Camera(Entity root, LevelLayout layout)
    {
        var e = Entity.Create("Main Camera", root);
        // a little closer than the default view, so the follow is felt
        e.AddComponent<Engine.Rendering.Camera>(c => { c.Background = Color.Ink; c.MinVisibleArtPixels = new Vector2(400, 225); });
        return e.AddComponent<FollowCamera>(f =>
        {
            f.Damping = 5f;
            f.Bounds = new RectF(0, 0, layout.Width, layout.Height);
        });
    }
}
