using System.Numerics;

namespace Chainmarch.Engine.Rendering;

/// <summary>Records the frame's drawing from the live sprites, lines, particles and texts.</summary>
public sealed class RenderSystem
{
    readonly GameLoop loop;
    // enable order, with holes; compacted lazily so draw ties stay in a stable order
    readonly List<Renderer?> renderers = new();
    readonly List<Camera> cameras = new();
    int holes;

    internal RenderSystem(GameLoop loop) { this.loop = loop; }

    public DrawList DrawList { get; } = new();

    /// <summary>World units added around the view when culling, so big sprites at the edge are kept.</summary>
    public float CullMargin { get; set; } = 1f;

    /// <summary>Renderers currently registered (enabled and active).</summary>
    public int RendererCount => renderers.Count - holes;

    /// <summary>The first enabled camera of the active or persistent scene.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras)
                if (!c.IsDestroyed && InLiveScene(c.Entity)) return c;
            return null;
        }
    }

    internal void Register(Renderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = renderers.Count;
        renderers.Add(r);
    }

    internal void Unregister(Renderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= renderers.Count || renderers[i] != r) return;
        renderers[i] = null;
        r.RegistryIndex = -1;
        holes++;
    }

    internal void AddCamera(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    bool InLiveScene(Entity e) => e.Scene == loop.Scenes.ActiveScene || e.Scene == loop.Scenes.PersistentScene;

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r == null) continue;
            r.RegistryIndex = w;
            renderers[w++] = r;
        }
        renderers.RemoveRange(w, renderers.Count - w);
        holes = 0;
    }

    /// <summary>The camera view for a window of this size, even when no camera exists.</summary>
    public CameraView ViewFor(int viewportWidth, int viewportHeight)
    {
        var cam = MainCamera;
        if (cam != null)
        {
            cam.SetViewport(viewportWidth, viewportHeight);
            return cam.View;
        }
        int scale = Camera.ScaleFor(viewportWidth, viewportHeight, new Vector2(640, 360));
        return new CameraView
        {
            Center = Vector2.Zero, PixelsPerUnit = scale * Camera.ArtPixelsPerUnit,
            ViewportWidth = viewportWidth, ViewportHeight = viewportHeight, Background = new Color(13, 11, 20),
        };
    }

    internal void Record(int viewportWidth, int viewportHeight)
    {
        DrawList.Clear();
        var view = ViewFor(Math.Max(1, viewportWidth), Math.Max(1, viewportHeight));
        DrawList.Camera = view;
        if (holes > 64 && holes > renderers.Count / 4) Compact();

        var half = new Vector2(view.ViewportWidth, view.ViewportHeight) / (2f * view.PixelsPerUnit) + new Vector2(CullMargin);
        var bounds = new RectF(view.Center.X - half.X, view.Center.Y - half.Y, half.X * 2f, half.Y * 2f);
        var active = loop.Scenes.ActiveScene;
        var persistent = loop.Scenes.PersistentScene;
        // renderers may not add or remove others while recording, so a plain loop is safe
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r == null || r.IsDestroyed || !r.Visible) continue;
            var scene = r.Entity.Scene;
            if (scene != active && scene != persistent) continue;
            try { r.Record(DrawList, bounds); }
            catch (Exception ex)
            {
                Log.Error($"Drawing {r} failed: {ex.Message}");
                r.Visible = false; // one line, not one per frame
            }
        }
    }
}
