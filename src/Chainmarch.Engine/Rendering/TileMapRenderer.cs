/*
 * Draws a rectangular grid of atlas sprites, emitting quads only for filled cells that the view
 * touches. SetTile and Resize change the string keys and mark the cached frames stale; the next
 * Record that gets past its early exit calls Resolve to look them up again before drawing. The
 * three arrays are row-major, share the length Width * Height and are indexed by y * Width + x.
 */
using System.Numerics;
using Chainmarch.Engine.Art;

namespace Chainmarch.Engine.Rendering;

/// <summary>A grid of tile sprites anchored at the entity: cell (0, 0) has its bottom-left corner there, rows go up.</summary>
public sealed class TileMapRenderer : Renderer
{
    string?[] keys = Array.Empty<string?>();
    SpriteFrame[] frames = Array.Empty<SpriteFrame>();
    bool[] present = Array.Empty<bool>();
    /// <summary>
    /// Atlas version the cached frames came from. Edits reset it to -1 so that it stops matching,
    /// and a changed atlas version triggers the same refresh.
    /// </summary>
    int resolvedVersion = -1;

    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>World units per cell.</summary>
    public float CellSize { get; set; } = 1f;
    public Color Tint { get; set; } = Color.White;

    public TileMapRenderer() { Layer = SortingLayers.Ground; }

    /// <summary>
    /// Discards all existing tiles. Negative sizes become 0, which leaves empty arrays that Record
    /// skips.
    /// </summary>
    public void Resize(int width, int height)
    {
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
        keys = new string?[Width * Height];
        frames = new SpriteFrame[keys.Length];
        present = new bool[keys.Length];
        resolvedVersion = -1;
    }

    public string? GetTile(int x, int y) => InRange(x, y) ? keys[y * Width + x] : null;

    /// <summary>Sets a cell's sprite key; null empties it.</summary>
    public void SetTile(int x, int y, string? key)
    {
        if (!InRange(x, y)) return;
        keys[y * Width + x] = key;
        resolvedVersion = -1;
    }

    bool InRange(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    public Vector2 CellOrigin(int x, int y) => Entity.Position2 + new Vector2(x * CellSize, y * CellSize);

    void Resolve()
    {
        var atlas = Art.Art.Atlas;
        if (resolvedVersion == atlas.Version) return;
        for (int i = 0; i < keys.Length; i++)
        {
            present[i] = keys[i] != null;
            // An emptied cell keeps its old frame here, so present must be checked before frames
            // is read.
            if (present[i]) frames[i] = atlas.Get(keys[i]!);
        }
        resolvedVersion = atlas.Version;
    }

    protected override void Record(DrawList list, in RectF view)
    {
        if (!Visible || keys.Length == 0 || CellSize <= 0f) return;
        Resolve();
        var origin = Entity.Position2;
        // Floor rather than a plain cast keeps negative offsets right: with CellSize 2 and the
        // origin at 0, view.X = 5 starts at column 2, and view.X = -3 gives -2, clamped to 0. A
        // view wholly outside the grid leaves x1 < x0 or y1 < y0, so the loops don't run.
        int x0 = Math.Max(0, (int)MathF.Floor((view.X - origin.X) / CellSize));
        int y0 = Math.Max(0, (int)MathF.Floor((view.Y - origin.Y) / CellSize));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((view.Right - origin.X) / CellSize));
        // Bottom is the rectangle's larger y, which is the upper edge here because rows go up.
        int y1 = Math.Min(Height - 1, (int)MathF.Floor((view.Bottom - origin.Y) / CellSize));
        var size = new Vector2(CellSize, CellSize);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int i = y * Width + x;
                if (!present[i]) continue;
                ref readonly var f = ref frames[i];
                // top-left of the cell, since quads hang down from their pivot in world space
                var topLeft = origin + new Vector2(x * CellSize, (y + 1) * CellSize);
                list.AddQuad(DrawSpace.World, Layer, Order, f.Texture, f.Source, topLeft, size, Vector2.Zero, Tint);
            }
    }
}
