using System.Numerics;

namespace Chainmarch.Engine.Rendering;

internal enum SlotKind : byte { Empty, Sprite, Other }

/// <summary>
/// A registered renderer's drawing settings, packed so recording reads arrays and each entity's transform
/// instead of chasing every renderer object; renderers write it whenever a setting changes.
/// </summary>
internal struct RenderSlot
{
    public Renderer? Renderer;
    public Entity? Entity;
    public RectInt Source;
    public Vector2 Pivot;
    public Vector2 FrameSize;
    /// <summary>The frame's size, or for an animated sprite the larger of it and its state's largest frame.</summary>
    public Vector2 CullSize;
    public Vector2 Offset;
    public float PixelsPerUnit;
    public int Texture;
    public int Layer;
    public int Order;
    /// <summary>Atlas version a sprite key was looked up in; int.MaxValue when there is no key to look up.</summary>
    public int Version;
    public Color Tint;
    public SlotKind Kind;
    public bool Visible;
    /// <summary>Sprites: visible, not fully transparent and with a frame (or a key to find one).</summary>
    public bool Draw;
    public bool FlipX;
    public bool FlipY;
    /// <summary>Sprites whose animator brings the frame up to date only once they are drawn.</summary>
    public bool Animated;
}

/// <summary>Records the frame's drawing from the live sprites, lines, particles and texts.</summary>
public sealed class RenderSystem
{
    enum Pass : byte { Skip, Sprite, KeyedSprite, Other }

    /// <summary>What the culling pass reads for every renderer, kept small so the walk streams little memory.</summary>
    struct Hot
    {
        /// <summary>The entity's slot in the loop's transform store.</summary>
        public int Slot;
        /// <summary>Sized for the cull; the drawn size for all but animated sprites, whose frame is only looked at in view.</summary>
        public Vector2 CullSize;
        public Vector2 Offset;
        public float PixelsPerUnit;
        public Pass Pass;
        public bool DepthSorted;
        public bool Animated;
        public int DepthBias;
    }

    readonly GameLoop loop;
    // enable order, with holes; compacted lazily so draw ties stay in a stable order
    RenderSlot[] slots = new RenderSlot[64];
    Hot[] hot = new Hot[64];
    int slotCount;
    readonly List<Camera> cameras = new();
    int holes;

    internal RenderSystem(GameLoop loop) { this.loop = loop; }

    public DrawList DrawList { get; } = new();

    /// <summary>World units added around the view when culling, so big sprites at the edge are kept.</summary>
    public float CullMargin { get; set; } = 1f;

    /// <summary>Renderers currently registered (enabled and active).</summary>
    public int RendererCount => slotCount - holes;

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

    internal ref RenderSlot Slot(int index) => ref slots[index];

    internal void Register(Renderer r)
    {
        if (r.RegistryIndex >= 0) return;
        if (slotCount == slots.Length)
        {
            int size = slots.Length * 2;
            Array.Resize(ref slots, size);
            Array.Resize(ref hot, size);
        }
        int i = slotCount++;
        r.RegistryIndex = i;
        r.Registry = this;
        ref var s = ref slots[i];
        s = default;
        s.Renderer = r;
        s.Entity = r.Entity;
        r.Fill(ref s);
        SyncHot(i);
    }

    internal void Unregister(Renderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= slotCount || slots[i].Renderer != r) return;
        slots[i] = default;
        hot[i] = default;
        r.RegistryIndex = -1;
        r.Registry = null;
        holes++;
    }

    internal void Refresh(Renderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= slotCount || slots[i].Renderer != r) return;
        r.Fill(ref slots[i]);
        SyncHot(i);
    }

    void SyncHot(int i)
    {
        ref readonly var s = ref slots[i];
        ref var h = ref hot[i];
        h.Slot = s.Entity?.TransformSlot ?? -1;
        h.CullSize = s.CullSize;
        h.Animated = s.Animated;
        h.Offset = s.Offset;
        h.PixelsPerUnit = s.PixelsPerUnit;
        h.DepthSorted = s.Renderer?.DepthSorted ?? false;
        h.DepthBias = s.Renderer?.DepthBias ?? 0;
        h.Pass = s.Kind switch
        {
            SlotKind.Sprite when !s.Draw => Pass.Skip,
            SlotKind.Sprite => s.Version == int.MaxValue ? Pass.Sprite : Pass.KeyedSprite,
            SlotKind.Other => s.Visible ? Pass.Other : Pass.Skip,
            _ => Pass.Skip,
        };
    }

    internal void AddCamera(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    bool InLiveScene(Entity e) => e.Scene == loop.Scenes.ActiveScene || e.Scene == loop.Scenes.PersistentScene;

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < slotCount; i++)
        {
            var r = slots[i].Renderer;
            if (r == null) continue;
            r.RegistryIndex = w;
            if (w != i)
            {
                slots[w] = slots[i];
                hot[w] = hot[i];
            }
            w++;
        }
        Array.Clear(slots, w, slotCount - w);
        Array.Clear(hot, w, slotCount - w);
        slotCount = w;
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
            ViewportWidth = viewportWidth, ViewportHeight = viewportHeight, Background = Color.Ink,
        };
    }

    internal void Record(int viewportWidth, int viewportHeight)
    {
        DrawList.Clear();
        var view = ViewFor(Math.Max(1, viewportWidth), Math.Max(1, viewportHeight));
        DrawList.Camera = view;
        if (holes > 64 && holes > slotCount / 4) Compact();

        var half = new Vector2(view.ViewportWidth, view.ViewportHeight) / (2f * view.PixelsPerUnit) + new Vector2(CullMargin);
        var bounds = new RectF(view.Center.X - half.X, view.Center.Y - half.Y, half.X * 2f, half.Y * 2f);
        float left = bounds.X, right = bounds.Right, bottom = bounds.Y, top = bounds.Bottom;
        var active = loop.Scenes.ActiveScene;
        var persistent = loop.Scenes.PersistentScene;
        int atlasVersion = int.MinValue;
        var list = DrawList;
        // renderers may not add or remove others while recording, so plain loops over the arrays are safe
        var hs = hot;
        var nodes = loop.Transforms.Nodes;
        int n = slotCount;
        for (int i = 0; i < n; i++)
        {
            ref var h = ref hs[i];
            var pass = h.Pass;
            if (pass == Pass.Skip || h.Slot < 0) continue;
            if (pass == Pass.Other)
            {
                var r = slots[i].Renderer!;
                if (r.IsDestroyed) continue;
                var sc = slots[i].Entity!.Scene;
                if (sc != active && sc != persistent) continue;
                try { r.RunRecord(list, bounds); }
                catch (Exception ex) { Failed(r, ex); }
                continue;
            }
            if (pass == Pass.KeyedSprite)
            {
                var sc = slots[i].Entity!.Scene;
                if (sc != active && sc != persistent) continue;
                var r = slots[i].Renderer!;
                if (atlasVersion == int.MinValue && !TryAtlasVersion(r, ref atlasVersion)) continue;
                // a fresh lookup refills the slot, so the size below is the new frame's
                if (slots[i].Version != atlasVersion && (!TryResolve(r) || h.Pass == Pass.Skip)) continue;
            }
            // world transforms come from the packed store, so the pass walks arrays rather than entity objects
            TransformStore.World(nodes, h.Slot, out var p3, out var rotation, out var scale);
            var size = new Vector2(h.CullSize.X * MathF.Abs(scale.X), h.CullSize.Y * MathF.Abs(scale.Y)) / h.PixelsPerUnit;
            var pos = new Vector2(p3.X, p3.Y) + h.Offset;
            // a cheap circle test is enough to cull rotated sprites too; the sides are tested together, since
            // which side a culled sprite lies past follows no pattern
            float reach = MathF.Max(size.X, size.Y);
            if ((pos.X + reach < left) | (pos.X - reach > right) | (pos.Y + reach < bottom) | (pos.Y - reach > top)) continue;
            ref readonly var s = ref slots[i];
            if (pass == Pass.Sprite)
            {
                var sc = s.Entity!.Scene;
                if (sc != active && sc != persistent) continue;
            }
            if (h.Animated)
            {
                // only a sprite in view brings its picture up to the clock; the test above used the state's largest
                // frame, so this one, sized exactly, culls as a sprite kept current every frame would be
                ((SpriteRenderer)s.Renderer!).Animate();
                if (h.Pass == Pass.Skip) continue;
                size = new Vector2(s.FrameSize.X * MathF.Abs(scale.X), s.FrameSize.Y * MathF.Abs(scale.Y)) / h.PixelsPerUnit;
                reach = MathF.Max(size.X, size.Y);
                if ((pos.X + reach < left) | (pos.X - reach > right) | (pos.Y + reach < bottom) | (pos.Y - reach > top)) continue;
            }
            int order = h.DepthSorted ? DepthSorter.OrderFor(p3.Y) + h.DepthBias : s.Order;
            list.AddQuad(DrawSpace.World, s.Layer, order, s.Texture, s.Source, pos, size, s.Pivot, s.Tint,
                rotation, s.FlipX ^ scale.X < 0, s.FlipY ^ scale.Y < 0);
        }
    }

    static bool TryAtlasVersion(Renderer r, ref int version)
    {
        try
        {
            version = Art.Art.Atlas.Version;
            return true;
        }
        catch (Exception ex)
        {
            Failed(r, ex);
            return false;
        }
    }

    static bool TryResolve(Renderer r)
    {
        try
        {
            ((SpriteRenderer)r).ResolveForDraw();
            return true;
        }
        catch (Exception ex)
        {
            Failed(r, ex);
            return false;
        }
    }

    static void Failed(Renderer r, Exception ex)
    {
        Log.Error($"Drawing {r} failed: {ex.Message}");
        r.Visible = false; // one line, not one per frame
    }
}
