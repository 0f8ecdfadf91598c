/*
 * Turns a recorded DrawList into pixels, either straight into the window or by way of a
 * picture-sized target that is then scaled up. The public Draw brings the atlas textures and the
 * still pictures up to date, picks the route, and hands over to the private Draw, which walks the
 * items in list order. Quads, lines and stills share one open sprite batch until the clip changes
 * or a mesh interrupts it. The private Draw sets scale, offset and transform before it reads any
 * item, because the batch, mesh and scissor helpers work from those fields. The graphics device is
 * passed in and is not disposed here.
 */
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EColor = Chainmarch.Engine.Color;
using NVector2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;

namespace Chainmarch.Desktop.Rendering;

/// <summary>
/// Replays the engine's recorded frame with a sprite batch and, for meshes, a basic effect: at the picture's own pixel
/// size into an off-screen target, which is then scaled to the window in one opaque pass.
/// </summary>
public sealed class DrawListRenderer : IDisposable
{
    readonly GraphicsDevice device;
    readonly SpriteBatch batch;
    readonly BasicEffect effect;
    /// <summary>
    /// Culling is off in both states so that a mesh triangle shows whichever way its vertices wind.
    /// The two differ only in whether the device's scissor rectangle applies.
    /// </summary>
    readonly RasterizerState plain = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    readonly RasterizerState clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    Texture2D[] pages = Array.Empty<Texture2D>();
    int uploadedVersion = int.MinValue;
    VertexPositionColorTexture[] vertexBuffer = new VertexPositionColorTexture[384];
    RenderTarget2D? picture;
    // the still pictures' textures, painted again only when a picture's version moves on
    readonly Dictionary<CachedPicture, (RenderTarget2D Target, int Version)> stills = new();
    /// <summary>
    /// Scratch collections for PaintStills, kept as fields so that a frame does not allocate new
    /// ones.
    /// </summary>
    readonly HashSet<CachedPicture> stillsSeen = new();
    readonly List<CachedPicture> stillsGone = new();
    int scale = 1;
    Point offset;
    Matrix transform = Matrix.Identity;
    bool batching;
    Rectangle? activeClip;

    public DrawListRenderer(GraphicsDevice device)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    public int PageCount => pages.Length;

    /// <summary>The atlas pages with alpha premultiplied for the blend state; safe to make on any thread.</summary>
    public sealed record PreparedAtlas(int Version, byte[][] Pages);

    /// <summary>
    /// Reads only the atlas and needs no graphics device. The result keeps the page order, since
    /// EnsureTextures pairs pages by index.
    /// </summary>
    public static PreparedAtlas Prepare(TextureAtlas atlas)
    {
        var pages = new byte[atlas.Pages.Count][];
        for (int i = 0; i < pages.Length; i++)
        {
            var src = atlas.Pages[i].Rgba;
            var data = new byte[src.Length];
            for (int p = 0; p < data.Length; p += 4)
            {
                // Works in int and rounds down: a red of 200 at alpha 128 becomes 25600 / 255 =
                // 100. A texel with alpha 0 ends up all zero, so it adds nothing when blended.
                int a = src[p + 3];
                data[p] = (byte)(src[p] * a / 255);
                data[p + 1] = (byte)(src[p + 1] * a / 255);
                data[p + 2] = (byte)(src[p + 2] * a / 255);
                data[p + 3] = (byte)a;
            }
            pages[i] = data;
        }
        return new PreparedAtlas(atlas.Version, pages);
    }

    /// <summary>Pages made ahead (while the window opened); used if they match the atlas at the first upload.</summary>
    public PreparedAtlas? Prepared { get; set; }

    /// <summary>Uploads the atlas pages when the atlas was rebuilt.</summary>
    public void EnsureTextures(TextureAtlas atlas)
    {
        // The page count is compared as well as the version, because the textures held must match
        // the atlas index for index.
        if (atlas.Version == uploadedVersion && pages.Length == atlas.Pages.Count) return;
        // Pages made ahead count only if both version and page count match; otherwise they are
        // made here, on the calling thread.
        var ready = Prepared is { } p && p.Version == atlas.Version && p.Pages.Length == atlas.Pages.Count ? p : Prepare(atlas);
        // Dropped whether used or not, so the byte arrays can be collected and a later rebuild
        // does not meet stale pages.
        Prepared = null;
        foreach (var t in pages) t.Dispose();
        pages = new Texture2D[atlas.Pages.Count];
        for (int i = 0; i < pages.Length; i++)
        {
            var page = atlas.Pages[i];
            var tex = new Texture2D(device, page.Width, page.Height, false, SurfaceFormat.Color);
            tex.SetData(ready.Pages[i]);
            pages[i] = tex;
        }
        uploadedVersion = atlas.Version;
    }

    /// <summary>
    /// Draws the frame recorded at the picture's size into the window. A frame that covers the picture more than
    /// about once over goes through the picture-sized target, filling each layer at a quarter of the pixels (or fewer)
    /// and the window once; a sparse one is drawn straight at the window's scale, which is then the cheaper.
    /// </summary>
    public void Draw(DrawList list, TextureAtlas atlas, PixelView window)
    {
        // Textures come first because painting the stills already draws from the atlas pages, and
        // the stills come before the frame because its items draw them as finished textures.
        EnsureTextures(atlas);
        PaintStills(list, atlas);
        if (window.Direct)
        {
            Draw(list, atlas, 1, Point.Zero);
            return;
        }
        var bg = list.Camera.Background;
        var background = new XColor(bg.R, bg.G, bg.B, (byte)255);
        if (!ThroughPicture(list, window))
        {
            // No border handling is needed on this route: the private Draw clears the whole target
            // to the background before it paints at the offset.
            Draw(list, atlas, window.Scale, new Point(window.OffsetX, window.OffsetY));
            return;
        }
        if (picture == null || picture.Width != window.Width || picture.Height != window.Height)
        {
            picture?.Dispose();
            // Discarding the old contents on binding is fine for this target, as it is cleared and
            // repainted in full each time before being copied.
            picture = new RenderTarget2D(device, window.Width, window.Height, false, SurfaceFormat.Color, DepthFormat.None,
                0, RenderTargetUsage.DiscardContents);
        }
        device.SetRenderTarget(picture);
        Draw(list, atlas, 1, Point.Zero);
        device.SetRenderTarget(null);
        // the border left when the window is not a whole multiple of the picture
        if (window.OffsetX > 0 || window.OffsetY > 0 || window.Width * window.Scale < device.Viewport.Width ||
            window.Height * window.Scale < device.Viewport.Height)
            device.Clear(background);
        // Opaque copies the picture without blending, and point sampling keeps each picture pixel
        // a hard-edged block of scale × scale window pixels.
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, plain);
        batch.Draw(picture, new Rectangle(window.OffsetX, window.OffsetY, window.Width * window.Scale, window.Height * window.Scale), XColor.White);
        batch.End();
    }

    // before the frame's own target is bound: switching targets mid-frame would throw away what was drawn
    void PaintStills(DrawList list, TextureAtlas atlas)
    {
        stillsSeen.Clear();
        foreach (var still in list.Pictures)
        {
            // Add returns false for a picture already met, so one that is listed several times is
            // checked and painted once per frame.
            if (!stillsSeen.Add(still)) continue;
            bool known = stills.TryGetValue(still, out var kept);
            if (known && kept.Version == still.Version && kept.Target.Width == still.Width && kept.Target.Height == still.Height) continue;
            // Null when the picture is new, since the failed lookup leaves a default tuple. That
            // is why the test below asks for known before it reads the size.
            var target = kept.Target;
            if (!known || target.Width != still.Width || target.Height != still.Height)
            {
                target?.Dispose();
                // Contents must survive here, unlike the frame's own target: a still is painted
                // once and then drawn in later frames after other targets have been bound.
                target = new RenderTarget2D(device, still.Width, still.Height, false, SurfaceFormat.Color, DepthFormat.None,
                    0, RenderTargetUsage.PreserveContents);
            }
            device.SetRenderTarget(target);
            // Cleared to transparent rather than the camera's background, so the frame shows
            // through wherever the still paints nothing.
            Draw(still.Content, atlas, 1, Point.Zero, XColor.Transparent);
            stills[still] = (target, still.Version);
        }
        // Hands drawing back to the window, which the direct routes of Draw count on.
        device.SetRenderTarget(null);
        // a picture no longer drawn (a view left) gives its texture back; it is painted again if it returns
        foreach (var still in stills.Keys)
            if (!stillsSeen.Contains(still)) stillsGone.Add(still);
        // Removal waits for a second pass so that the dictionary is not changed while its keys are
        // being walked.
        foreach (var still in stillsGone)
        {
            stills[still].Target.Dispose();
            stills.Remove(still);
        }
        stillsGone.Clear();
    }

    /// <summary>
    /// Whether painting the frame at picture size and copying it to the window once fills fewer window pixels than
    /// painting every layer at the window's scale.
    /// </summary>
    public static bool ThroughPicture(DrawList list, PixelView window)
    {
        if (window.Direct) return false;
        // With k2 the square of the scale, the detour costs the painted pixels plus one full copy,
        // against k2 times the painted pixels. At scale 2 it wins once painted exceeds 4/3 of the
        // picture, at scale 3 once it exceeds 9/8. At scale 1 it cannot win.
        double k2 = window.Scale * window.Scale, painted = Coverage(list, window);
        return painted + k2 * window.Width * window.Height < painted * k2;
    }

    /// <summary>Picture pixels the frame's quads and lines paint, each counted at most once over the picture.</summary>
    public static double Coverage(DrawList list, PixelView window)
    {
        double screen = (double)window.Width * window.Height, sum = 0;
        var view = list.Camera;
        foreach (ref readonly var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Items))
        {
            // World sizes are in units, so an area takes PixelsPerUnit twice: a 2 × 3 quad at 16
            // pixels per unit covers 6 × 256 = 1536. For a line, Size is the far end point, not an
            // extent. Triangles add 0.
            double area = item.Kind switch
            {
                DrawKind.Quad when item.Space == DrawSpace.World => Math.Abs(item.Size.X * item.Size.Y) * view.PixelsPerUnit * view.PixelsPerUnit,
                DrawKind.Quad or DrawKind.Picture => Math.Abs(item.Size.X * item.Size.Y),
                DrawKind.Line when item.Space == DrawSpace.World =>
                    NVector2.Distance(item.Position, item.Size) * view.PixelsPerUnit * Math.Max(1f, item.Width * view.PixelsPerUnit),
                DrawKind.Line => NVector2.Distance(item.Position, item.Size) * Math.Max(1f, item.Width),
                _ => 0,
            };
            if (item.Clip is { } c) area = Math.Min(area, Math.Max(0, c.Width * c.Height));
            // Caps a single item at one full picture, so an oversized quad counts no more than one
            // that just fills it.
            sum += Math.Min(area, screen);
        }
        return sum;
    }

    /// <summary>Draws the frame into the current target, each picture pixel as scale × scale pixels from offset.</summary>
    void Draw(DrawList list, TextureAtlas atlas, int scale, Point offset, XColor? clear = null)
    {
        var view = list.Camera;
        var bg = view.Background;
        device.Clear(clear ?? new XColor(bg.R, bg.G, bg.B, (byte)255));
        this.scale = scale;
        this.offset = offset;
        // Scales first and then moves, so the offset is in target pixels and is not itself
        // multiplied by the scale.
        transform = Matrix.CreateScale(scale, scale, 1) * Matrix.CreateTranslation(offset.X, offset.Y, 0);
        var white = atlas.White;
        // The single texel at the middle of the white patch, which keeps stretched lines away from
        // neighbouring art.
        var whiteTexel = new Rectangle(white.Source.X + white.Source.Width / 2, white.Source.Y + white.Source.Height / 2, 1, 1);

        var items = list.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // Only screen-space items are clipped; a Clip on a world item is ignored here.
            Rectangle? clip = item.Space == DrawSpace.Screen && item.Clip is { } c ? ToScissor(c) : null;
            if (clip is { IsEmpty: true }) continue;
            if (item.Kind == DrawKind.Triangles)
            {
                DrawTriangles(list, item, view, clip);
                continue;
            }
            if (item.Kind == DrawKind.Picture)
            {
                // For this kind Texture is an index into the list's Pictures, not an atlas page.
                if (item.Texture < list.Pictures.Count && stills.TryGetValue(list.Pictures[item.Texture], out var still))
                {
                    EnsureBatch(clip);
                    var at = ToScreen(view, item.Space, item.Position);
                    // Drawn at the still's own pixel size with its top-left corner at the
                    // position; the item's Size and Pivot play no part.
                    batch.Draw(still.Target, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), Premultiplied(item.Color));
                }
                continue;
            }
            var tex = Page(item.Texture);
            if (tex == null) continue;
            EnsureBatch(clip);
            if (item.Kind == DrawKind.Quad) DrawQuad(tex, item, view);
            else DrawLine(tex, item, view, whiteTexel);
        }
        // Sprites in a deferred batch reach the target only at End, so the last batch must be
        // closed before the caller switches targets.
        EndBatch();
    }

    Texture2D? Page(int index) => index >= 0 && index < pages.Length ? pages[index] : null;

    /// <summary>
    /// Vertex and sprite tints must be premultiplied like the atlas pages, because AlphaBlend adds
    /// the source colour as it is. White at alpha 128 becomes 128 in all four channels.
    /// </summary>
    static XColor Premultiplied(EColor c) => XColor.FromNonPremultiplied(c.R, c.G, c.B, c.A);

    static NVector2 ToScreen(in CameraView view, DrawSpace space, NVector2 p) =>
        space == DrawSpace.World ? view.WorldToScreen(p) : p;

    void DrawQuad(Texture2D tex, in DrawItem item, in CameraView view)
    {
        var src = item.Source;
        // Guards the divisions by the source size below.
        if (src.Width <= 0 || src.Height <= 0) return;
        var size = item.Space == DrawSpace.World ? item.Size * view.PixelsPerUnit : item.Size;
        var pos = ToScreen(view, item.Space, item.Position);
        // whole window pixels keep every art pixel the same size
        pos = new NVector2(MathF.Round(pos.X), MathF.Round(pos.Y));
        var pivot = item.Pivot;
        // SpriteBatch mirrors the texels but not the origin, so the pivot is mirrored by hand:
        // 0.25 becomes 0.75 and stays on the same spot of the art.
        if (item.FlipX) pivot.X = 1f - pivot.X;
        if (item.FlipY) pivot.Y = 1f - pivot.Y;
        var effects = (item.FlipX ? SpriteEffects.FlipHorizontally : 0) | (item.FlipY ? SpriteEffects.FlipVertically : 0);
        // The origin is in source texels and is applied before scaling: a 16 × 16 source drawn at
        // 32 × 32 with pivot 0.5 has origin 8 and scale 2. Rotation goes from degrees to radians
        // and is negated, since SpriteBatch turns clockwise for positive angles.
        batch.Draw(tex, new Vector2(pos.X, pos.Y), new Rectangle(src.X, src.Y, src.Width, src.Height), Premultiplied(item.Color),
            -item.Rotation * MathF.PI / 180f, new Vector2(pivot.X * src.Width, pivot.Y * src.Height),
            new Vector2(size.X / src.Width, size.Y / src.Height), effects, 0f);
    }

    void DrawLine(Texture2D tex, in DrawItem item, in CameraView view, Rectangle whiteTexel)
    {
        var a = ToScreen(view, item.Space, item.Position);
        // A line keeps its second end point in Size.
        var b = ToScreen(view, item.Space, item.Size);
        var d = b - a;
        float length = d.Length();
        if (length < 0.01f) return;
        float width = MathF.Max(1f, item.Space == DrawSpace.World ? item.Width * view.PixelsPerUnit : item.Width);
        var texel = item.Source.Width > 0 ? new Rectangle(item.Source.X + item.Source.Width / 2, item.Source.Y + item.Source.Height / 2, 1, 1) : whiteTexel;
        // Stretches one texel to length × width and turns it about its left middle, so the
        // thickness is shared evenly on both sides. From (0,0) to (3,4) it is 5 long.
        batch.Draw(tex, new Vector2(a.X, a.Y), texel, Premultiplied(item.Color), MathF.Atan2(d.Y, d.X), new Vector2(0f, 0.5f),
            new Vector2(length, width), SpriteEffects.None, 0f);
    }

    void DrawTriangles(DrawList list, in DrawItem item, in CameraView view, Rectangle? clip)
    {
        var tex = Page(item.Texture);
        // Drops vertices that do not complete a triangle: 7 becomes 6.
        int count = item.VertexCount - item.VertexCount % 3;
        // A range running past the vertex list skips the whole item rather than drawing part of
        // it.
        if (tex == null || count <= 0 || item.VertexStart + count > list.Vertices.Count) return;
        // Sprites recorded earlier must be flushed first, or they would land on top of this mesh.
        // It also makes the next sprite start a fresh batch, which restores the states changed
        // below.
        EndBatch();
        if (vertexBuffer.Length < count) vertexBuffer = new VertexPositionColorTexture[Math.Max(count, vertexBuffer.Length * 2)];
        // Vertex UVs are in texels and the effect wants 0 to 1: U 64 on a page 256 wide becomes
        // 0.25.
        float iw = 1f / tex.Width, ih = 1f / tex.Height;
        for (int i = 0; i < count; i++)
        {
            var v = list.Vertices[item.VertexStart + i];
            var p = ToScreen(view, item.Space, v.Position);
            vertexBuffer[i] = new VertexPositionColorTexture(new Vector3(p.X, p.Y, 0f), Premultiplied(v.Color), new Vector2(v.UV.X * iw, v.UV.Y * ih));
        }
        var vp = device.Viewport;
        effect.World = transform;
        effect.View = Matrix.Identity;
        // Maps pixels of the current target, with the origin at top left and Y down, so the same
        // code fits a still, the picture and the window.
        effect.Projection = Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, 1);
        effect.Texture = tex;
        effect.DiffuseColor = Vector3.One;
        effect.Alpha = 1f;
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = clip != null ? clipped : plain;
        if (clip is { } r) device.ScissorRectangle = r;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.SamplerStates[0] = SamplerState.PointClamp; // after Apply, which may reset it
            device.DrawUserPrimitives(PrimitiveType.TriangleList, vertexBuffer, 0, count / 3);
        }
    }

    void EnsureBatch(Rectangle? clip)
    {
        if (batching && clip == activeClip) return;
        // The old batch has to end before the scissor rectangle changes, because its deferred
        // sprites are drawn at End with whatever rectangle is set then.
        EndBatch();
        if (clip is { } r) device.ScissorRectangle = r;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None,
            clip != null ? clipped : plain, null, transform);
        batching = true;
        activeClip = clip;
    }

    void EndBatch()
    {
        if (!batching) return;
        batch.End();
        batching = false;
        activeClip = null;
    }

    /// <summary>
    /// The batch transform does not affect scissoring, so scale and offset are applied here. Edges
    /// round outwards to whole picture pixels: X 10.4 to Right 20.2 at scale 3 and offset 5 gives
    /// 35 to 68. Clamping to the viewport keeps the rectangle within the target.
    /// </summary>
    Rectangle ToScissor(Engine.RectF r)
    {
        var vp = device.Viewport;
        int x0 = Math.Clamp((int)MathF.Floor(r.X) * scale + offset.X, 0, vp.Width);
        int y0 = Math.Clamp((int)MathF.Floor(r.Y) * scale + offset.Y, 0, vp.Height);
        int x1 = Math.Clamp((int)MathF.Ceiling(r.Right) * scale + offset.X, 0, vp.Width);
        int y1 = Math.Clamp((int)MathF.Ceiling(r.Bottom) * scale + offset.Y, 0, vp.Height);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void Dispose()
    {
        foreach (var t in pages) t.Dispose();
        picture?.Dispose();
        foreach (var (target, _) in stills.Values) target.Dispose();
        batch.Dispose();
        effect.Dispose();
        plain.Dispose();
        clipped.Dispose();
    }
}
