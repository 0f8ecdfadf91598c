/*
 * Builds the loop, camera, sprites and frames that rendering tests share. A test takes its loop
 * from LoopWithScene first, since the helpers that add entities need it, then records a frame and
 * passes the draw list to WorldQuads, which keeps the drawing order.
 */
using System.Numerics;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Engine.Tests.Rendering;

/// <summary>Frames and animations built in memory, so these tests never depend on the art on disk.</summary>
static class RenderFixtures
{
    public static SpriteFrame Frame(string key, int w = 16, int h = 16, int px = 8, int py = 15, int x = 0) =>
        new(key, 0, new RectInt(x, 0, w, h), new Vector2Int(px, py), null);

    public static SpriteAnimation Anim(string key, int frames, float fps, bool loop)
    {
        var list = new List<SpriteFrame>();
        // Frames sit side by side 16 pixels apart, matching the default width: frame 2 starts at x
        // = 32.
        for (int i = 0; i < frames; i++) list.Add(Frame($"{key}/{i}", x: i * 16));
        // Takes the part after the last slash: "hero/walk" gives "walk". A key without a slash is
        // used whole, as -1 + 1 is 0.
        var state = key[(key.LastIndexOf('/') + 1)..];
        return new SpriteAnimation(key, state, list, fps, loop);
    }

    public static GameLoop LoopWithScene()
    {
        Log.Console = false;
        var loop = new GameLoop();
        loop.MakeCurrent();
        loop.Scenes.Register("test", 0, _ => { });
        loop.Scenes.LoadSceneImmediate("test");
        return loop;
    }

    public static Camera AddCamera(GameLoop loop, Vector2 center, int w = 1280, int h = 720)
    {
        var e = loop.CreateEntity("camera");
        e.Position2 = center;
        var cam = e.AddComponent<Camera>();
        cam.SetViewport(w, h);
        return cam;
    }

    public static SpriteRenderer AddSprite(GameLoop loop, string name, Vector2 at, SpriteFrame? frame = null)
    {
        var e = loop.CreateEntity(name);
        e.Position2 = at;
        var r = e.AddComponent<SpriteRenderer>();
        r.Frame = frame ?? Frame(name);
        return r;
    }

    public static List<DrawItem> WorldQuads(DrawList list) =>
        list.Items.Where(i => i.Space == DrawSpace.World && i.Kind == DrawKind.Quad).ToList();
}
