using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.RunMap;

/// <summary>
/// The ground of an area laid out behind the dungeon chart: its floor tiles in their variants, walls down both
/// sides and a few props, dimmed so the chart stays the thing to read.
/// </summary>
public sealed class AreaScenery : UiGraphic
{
    public const int Tile = 16;
    /// <summary>How bright the ground is drawn; the chart sits in front of it.</summary>
    public Color dim = new(150, 150, 165);

    public Area area = Area.Forest;
    string[] keys = Keys(Area.Forest);

    public void Show(Area shown)
    {
        area = shown == Area.Rarovodav ? Area.Forest : shown;
        keys = Keys(area);
    }

    // ground 0-3, wall, decor 0-2
    static string[] Keys(Area area)
    {
        var sheet = SheetFor(area);
        return [sheet + "/ground_0", sheet + "/ground_1", sheet + "/ground_2", sheet + "/ground_3", sheet + "/wall",
            sheet + "/decor_0", sheet + "/decor_1", sheet + "/decor_2"];
    }

    public static string SheetFor(Area area) => "tiles_" + area.ToString().ToLowerInvariant();

    protected override void Draw(in UiDrawContext ctx)
    {
        var dest = UiDrawContext.Snap(ctx.Screen);
        float step = Tile * MathF.Round(ctx.Scale.X);
        if (step <= 0) return;
        int columns = (int)MathF.Ceiling(dest.Width / step), rows = (int)MathF.Ceiling(dest.Height / step);
        var color = ctx.Fade(dim.Multiply(Color));
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < columns; x++)
            {
                var pos = new Vector2(dest.X + x * step, dest.Y + y * step);
                Put(ctx, keys[Scatter(x, y) % 4], pos, step, color);
                bool edge = x == 0 || x == columns - 1;
                if (edge) Put(ctx, keys[4], pos, step, color);
                else if (Scatter(x * 7, y * 13) % 23 == 0) Put(ctx, keys[5 + Scatter(y, x) % 3], pos, step, color);
            }
    }

    static void Put(in UiDrawContext ctx, string key, Vector2 pos, float step, Color color)
    {
        if (!Art.Atlas.TryGet(key, out var frame)) return;
        ctx.List.AddQuad(DrawSpace.Screen, ctx.Layer, ctx.Order, frame.Texture, frame.Source, pos, new Vector2(step, step),
            Vector2.Zero, color, clip: ctx.Clip);
    }

    // a fixed scatter, so the ground does not shimmer from frame to frame
    internal static int Scatter(int x, int y)
    {
        unchecked
        {
            uint h = (uint)(x * 73856093) ^ (uint)(y * 19349663);
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            return (int)(h & 0x7fffffff);
        }
    }
}
