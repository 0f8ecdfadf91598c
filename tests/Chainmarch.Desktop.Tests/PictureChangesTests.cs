/*
 * Checks which rectangle of the picture has to be painted again between two frames. Frame builds a
 * small draw list whose parameters each alter one thing, and the tests pass such lists to
 * PictureChanges.Since. Each call compares with the list given before it and then becomes the new
 * baseline, so the order of calls matters.
 */
using System.Numerics;
using Chainmarch.Desktop.Rendering;
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;
using XRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Chainmarch.Desktop.Tests;

public sealed class PictureChangesTests
{
    const int W = 640, H = 360;
    static readonly XRectangle Whole = new(0, 0, W, H);
    /// <summary>
    /// Shared by the frames of one test, because a frame counts as still only while the painting
    /// keeps its version.
    /// </summary>
    readonly CachedPicture painting = new();

    // a still screen: a backdrop, a painting kept whole, a pulsing spot and a little mesh
    DrawList Frame(byte spotAlpha = 120, float spotX = 300, int items = 0, float centreX = 0, float meshY = 10, bool repaint = false)
    {
        var list = new DrawList { Camera = new CameraView { Center = new Vector2(centreX, 0), PixelsPerUnit = 16, ViewportWidth = W, ViewportHeight = H } };
        var src = new RectInt(0, 0, 1, 1);
        list.AddQuad(DrawSpace.Screen, 0, 0, 0, src, Vector2.Zero, new Vector2(W, H), Vector2.Zero, Color.White);
        // Begin runs once and then only on request; running it for each frame would make a still
        // screen count as repainted.
        if (painting.Version == 0 || repaint) painting.Begin(400, 300);
        list.AddPicture(DrawSpace.Screen, 1, 0, painting, new Vector2(20, 20), Color.White);
        // The origin of 0.5 centres the quad, so at the default spotX it covers x 276 to 324 and y
        // 176 to 224.
        list.AddQuad(DrawSpace.Screen, 2, 0, 0, src, new Vector2(spotX, 200), new Vector2(48, 48), new Vector2(0.5f), new Color(255, 255, 255, spotAlpha));
        for (int i = 0; i < items; i++) list.AddQuad(DrawSpace.Screen, 3, i, 0, src, new Vector2(i, i), Vector2.One, Vector2.Zero, Color.White);
        list.AddTriangles(DrawSpace.Screen, 4, 0, 0, [new(new Vector2(0, meshY), Vector2.Zero, Color.White), new(new Vector2(5, 0), Vector2.Zero, Color.White), new(new Vector2(0, 5), Vector2.Zero, Color.White)]);
        return list;
    }

    [Fact]
    public void Only_what_moved_is_painted_again_and_nothing_when_all_held_still()
    {
        var changes = new PictureChanges();
        Assert.Equal(Whole, changes.Since(Frame(), W, H, 1)); // nothing kept yet
        Assert.Null(changes.Since(Frame(), W, H, 1));

        var pulse = changes.Since(Frame(spotAlpha: 140), W, H, 1);
        Assert.NotNull(pulse);
        var spot = new XRectangle(300 - 24, 200 - 24, 48, 48);
        Assert.True(pulse!.Value.Contains(spot), $"{pulse} leaves part of the spot {spot} unpainted");
        // The limit is 640 * 360 / 8 = 28800 pixels against the spot's 2304, which leaves room for
        // a margin but not for a full repaint.
        Assert.True(pulse.Value.Width * pulse.Value.Height < W * H / 8, $"{pulse} repaints far more than the spot");

        // a move repaints where it was and where it is
        var moved = changes.Since(Frame(spotAlpha: 140, spotX: 400), W, H, 1)!.Value;
        Assert.True(moved.Contains(spot) && moved.Contains(new XRectangle(400 - 24, 176, 48, 48)), moved.ToString());

        // Without Forget the same frame would give null, as above.
        changes.Forget();
        Assert.Equal(Whole, changes.Since(Frame(spotAlpha: 140, spotX: 400), W, H, 1));
    }

    public static TheoryData<string> Throughout => ["count", "camera", "mesh", "painting", "art", "size"];

    [Theory]
    [MemberData(nameof(Throughout))]
    public void A_change_that_reaches_everything_paints_the_whole_picture(string what)
    {
        var changes = new PictureChanges();
        changes.Since(Frame(), W, H, 1);
        var next = what switch
        {
            "count" => Frame(items: 1),
            "camera" => Frame(centreX: 1),
            "mesh" => Frame(meshY: 11),
            "painting" => Frame(repaint: true),
            _ => Frame(),
        };
        // Art and size take the unchanged frame, so only the arguments beside the list differ from
        // the baseline.
        var (w, h, art) = what switch { "art" => (W, H, 2), "size" => (W + 1, H, 1), _ => (W, H, 1) };
        Assert.Equal(new XRectangle(0, 0, w, h), changes.Since(next, w, h, art));
    }
}
