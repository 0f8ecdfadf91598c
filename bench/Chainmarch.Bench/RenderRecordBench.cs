/*
 * Setup fills a fresh scene with one camera and 20,000 sprites and steps the loop once; Run then
 * only records, so no update work enters the timing. Both cases draw from the same seed, so they
 * share one layout at two scales set by Spread.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Bench;

/// <summary>Recording the frame alone: 20,000 sprites either all inside the view or spread over a wide world.</summary>
public abstract class RenderRecordBench : IBench
{
    GameLoop loop = null!;
    protected abstract float Spread { get; }
    protected abstract string Where { get; }

    public string Name => $"render-record-20000-{Where}";
    public string Description => $"Record(1280x720) of 20000 sprites, {Where}";

    public void Setup()
    {
        loop = new GameLoop();
        loop.MakeCurrent();
        loop.Scenes.Register("bench", 0, _ => { });
        loop.Scenes.LoadSceneImmediate("bench");
        loop.CreateEntity("camera").AddComponent<Camera>();
        var rng = new Random(3);
        var frame = new SpriteFrame("bench", 0, new RectInt(0, 0, 16, 16), new Vector2Int(8, 15), null);
        for (int i = 0; i < 20000; i++)
        {
            var e = loop.CreateEntity("sprite");
            // Spread is the full height of the field, and its width is 1.8 times that, near the
            // 1280/720 view shape. With 20 the sprites lie within x -18 to 18 and y -10 to 10;
            // with 400, within -360 to 360 and -200 to 200.
            e.Position2 = new Vector2((rng.NextSingle() - 0.5f) * Spread * 1.8f, (rng.NextSingle() - 0.5f) * Spread);
            e.AddComponent<SpriteRenderer>(s => s.Frame = frame);
            e.AddComponent<DepthSorter>();
        }
        loop.Step(1f / 60f);
    }

    public void Run() => loop.Record(1280, 720);
}

public sealed class RenderRecordVisibleBench : RenderRecordBench
{
    protected override float Spread => 20f;
    protected override string Where => "in-view";
}

public sealed class RenderRecordCulledBench : RenderRecordBench
{
    protected override float Spread => 400f;
    protected override string Where => "mostly-culled";
}
