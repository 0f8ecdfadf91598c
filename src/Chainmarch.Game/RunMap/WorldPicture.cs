using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.RunMap;

/// <summary>
/// The painted world: four bands of land rising from the home village, tier I at the bottom to tier IV at the
/// top, each half laid in its area's ground, with the areas' landmarks and the roads between them.
/// </summary>
public sealed class WorldPicture : UiGraphic
{
    public const float Width = 400f, Height = 304f;
    const int Tile = 16, Tiers = 4;
    const float VillageBand = 48f;
    /// <summary>
    /// (304 - 48) / 4 gives 64 units, exactly four tiles, so band edges fall on tile edges. Sizes
    /// that break this would let a tile straddle two bands.
    /// </summary>
    static readonly float BandHeight = (Height - VillageBand) / Tiers;

    /// <summary>Each tier's pair, left then right, from tier I up.</summary>
    public static readonly Area[,] Tiers4 =
    {
        { Area.Forest, Area.Fort }, { Area.Den, Area.Boneyard }, { Area.Cave, Area.Crypt }, { Area.Temple, Area.Castle },
    };

    public Color roadColor = new(250, 228, 138);
    public Color shadowColor = Color.Ink;

    /// <summary>Where an area's landmark stands, in picture units from the top-left.</summary>
    public static Vector2 Spot(Area area)
    {
        if (area == Area.Rarovodav) return new Vector2(Width / 2, Height - VillageBand / 2 - 2);
        for (int tier = 0; tier < Tiers; tier++)
            for (int side = 0; side < 2; side++)
                if (Tiers4[tier, side] == area)
                {
                    // the pairs lean a little left and right of each other so the roads zig-zag upward
                    float x = side == 0 ? Width * (tier % 2 == 0 ? 0.27f : 0.22f) : Width * (tier % 2 == 0 ? 0.73f : 0.78f);
                    // The middle of the band, counted upward from the village: tier 0 gives 304 -
                    // 48 - 32 = 224, tier 3 gives 32.
                    float y = Height - VillageBand - BandHeight * (tier + 0.5f);
                    return new Vector2(x, y);
                }
        // An area that is neither the village nor in the tier table falls back to the top-left
        // corner.
        return Vector2.Zero;
    }

    /// <summary>The landmark picture of an area.</summary>
    public static string Landmark(Area area) => "world_map/" + area.ToString().ToLowerInvariant();

    // the picture is drawn every frame: names made once, not once a frame
    static readonly Area[] Areas = Enum.GetValues<Area>();
    static readonly string[] Landmarks = Array.ConvertAll(Areas, Landmark);

    /// <summary>The spotlight places in the highlighter's order: Forest, Hillfort, Boneyard, Crypt, Creek, Cave, Castle, Temple.</summary>
    public static List<Vector2> SpotlightPositions() =>
        [Spot(Area.Forest), Spot(Area.Fort), Spot(Area.Boneyard), Spot(Area.Crypt), Spot(Area.Den), Spot(Area.Cave), Spot(Area.Castle), Spot(Area.Temple)];

    /// <summary>
    /// Indexed by the numeric value of Area, so those values must stay within 0 to 8; a larger one
    /// would throw in Awake.
    /// </summary>
    readonly string[][] groundKeys = new string[9][];

    protected override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
        foreach (var area in Enum.GetValues<Area>())
        {
            // The village borrows the forest's ground.
            var sheet = area == Area.Rarovodav ? AreaScenery.SheetFor(Area.Forest) : AreaScenery.SheetFor(area);
            groundKeys[(int)area] = [sheet + "/ground_0", sheet + "/ground_1", sheet + "/ground_2", sheet + "/ground_3"];
        }
    }

    // the picture only changes with the scale, the tint, the art and the areas crossed: painted again only then
    readonly CachedPicture still = new();
    (float k, Color tint, bool live, int crossed, int art) paintedFor;

    protected override void Draw(in UiDrawContext ctx)
    {
        float k = MathF.Round(ctx.Scale.X);
        if (k <= 0) return;
        var origin = new Vector2(MathF.Round(ctx.Screen.X), MathF.Round(ctx.Screen.Y));
        int crossed = 0;
        if (RunMetrics.RunIsLive) foreach (var area in RunMetrics.completedAreas) crossed |= 1 << (int)area;
        var key = (k, Color, RunMetrics.RunIsLive, crossed, Art.Atlas.Version);
        if (still.Version == 0 || key != paintedFor)
        {
            Paint(still.Begin((int)(Width * k), (int)(Height * k)), k, crossed);
            paintedFor = key;
        }
        ctx.List.AddPicture(DrawSpace.Screen, ctx.Layer, ctx.Order, still, origin, ctx.Fade(Color.White), ctx.Clip);
    }

    void Paint(DrawList list, float k, int crossed)
    {
        var origin = Vector2.Zero;
        var white = Art.Atlas.White;
        var flat = new RectInt(white.Source.X + white.Source.Width / 2, white.Source.Y + white.Source.Height / 2, 1, 1);
        int columns = (int)(Width / Tile), rows = (int)MathF.Ceiling(Height / Tile);
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < columns; x++)
            {
                float cy = y * Tile + Tile / 2f;
                var area = AreaAt(x * Tile + Tile / 2f, cy);
                var keys = groundKeys[(int)area];
                // higher tiers lie in deeper shade, the way the march grows darker
                int tier = TierAt(cy);
                byte v = (byte)(235 - tier * 22);
                Put(list, keys[AreaScenery.Scatter(x, y) % 4], origin + new Vector2(x, y) * Tile * k, Tile * k, new Color(v, v, v).Multiply(Color));
            }
        // dark seams between the bands
        for (int tier = 0; tier < Tiers; tier++)
        {
            float y = Height - VillageBand - BandHeight * tier;
            list.AddQuad(DrawSpace.Screen, 0, 0, white.Texture, flat, origin + new Vector2(0, y - 1) * k,
                new Vector2(Width * k, 2 * k), Vector2.Zero, Color.Ink with { A = 150 });
        }
        Roads(list, white.Texture, flat, origin, k);
        for (int i = 0; i < Areas.Length; i++)
        {
            var area = Areas[i];
            if (!Art.Atlas.TryGet(Landmarks[i], out var frame)) continue;
            var size = new Vector2(frame.Width, frame.Height) * 2 * k;
            var at = origin + Spot(area) * k - size / 2;
            list.AddQuad(DrawSpace.Screen, 0, 0, frame.Texture, frame.Source, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)),
                size, Vector2.Zero, Color);
            // areas this run has crossed carry the chart's tick, so the way already marched reads at a glance
            if ((crossed & 1 << (int)area) != 0 && Art.Atlas.TryGet(VisitedMark, out var tick))
            {
                var tickSize = new Vector2(tick.Width, tick.Height) * 2 * k;
                var tickAt = at + size - tickSize * 0.75f;
                list.AddQuad(DrawSpace.Screen, 0, 0, tick.Texture, tick.Source, new Vector2(MathF.Round(tickAt.X), MathF.Round(tickAt.Y)),
                    tickSize, Vector2.Zero, Color);
            }
        }
    }

    const string VisitedMark = "ui_map/visited";

    void Roads(DrawList list, int texture, RectInt flat, Vector2 origin, float k)
    {
        Road(list, texture, flat, origin, k, Spot(Area.Rarovodav), Spot(Tiers4[0, 0]));
        Road(list, texture, flat, origin, k, Spot(Area.Rarovodav), Spot(Tiers4[0, 1]));
        for (int tier = 1; tier < Tiers; tier++)
            for (int from = 0; from < 2; from++)
                for (int to = 0; to < 2; to++)
                    Road(list, texture, flat, origin, k, Spot(Tiers4[tier - 1, from]), Spot(Tiers4[tier, to]));
    }

    void Road(DrawList list, int texture, RectInt flat, Vector2 origin, float k, Vector2 a, Vector2 b)
    {
        const float gap = 20f, step = 6f;
        var d = b - a;
        float length = d.Length();
        var dir = d / length;
        for (float s = gap; s <= length - gap; s += step)
        {
            var p = origin + (a + dir * s) * k;
            var at = new Vector2(MathF.Round(p.X - k), MathF.Round(p.Y - k));
            list.AddQuad(DrawSpace.Screen, 0, 0, texture, flat, at + new Vector2(k, k), new Vector2(2 * k), Vector2.Zero, shadowColor);
            list.AddQuad(DrawSpace.Screen, 0, 0, texture, flat, at, new Vector2(2 * k), Vector2.Zero, roadColor);
        }
    }

    /// <summary>
    /// Counts bands upward from the village: y = 184 gives 72 / 64, so tier 1. The clamp matters at
    /// y = 0, where the division yields 4.
    /// </summary>
    static int TierAt(float y) => y >= Height - VillageBand ? 0 : Math.Clamp((int)((Height - VillageBand - y) / BandHeight), 0, Tiers - 1);

    static Area AreaAt(float x, float y)
    {
        if (y >= Height - VillageBand) return Area.Rarovodav;
        return Tiers4[TierAt(y), x < Width / 2 ? 0 : 1];
    }

    static void Put(DrawList list, string key, Vector2 pos, float step, Color color)
    {
        if (!Art.Atlas.TryGet(key, out var frame)) return;
        list.AddQuad(DrawSpace.Screen, 0, 0, frame.Texture, frame.Source, pos, new Vector2(step, step), Vector2.Zero, color);
    }
}
