/*
 * Checks the camera's conversion between world units, where y points up, and screen pixels, where
 * y points down, and then how FollowCamera moves. A unit is 16 art pixels, multiplied by a
 * whole-number zoom. The fixture's default 1280x720 viewport gives zoom 2, so 32 pixels per unit
 * and a view 40 units wide and 22.5 high; many of the expected numbers below rest on that. Time
 * passes only when a test steps the loop.
 */
using System.Numerics;
using Chainmarch.Engine.Rendering;
using static Chainmarch.Engine.Tests.Rendering.RenderFixtures;

namespace Chainmarch.Engine.Tests.Rendering;

public class CameraTests
{
    const float Dt = 1 / 60f;
    readonly GameLoop loop = LoopWithScene();

    /// <summary>
    /// The smaller of width/640 and height/360 decides, rounded down but never below 1. 1366x768
    /// gives 2.13, so 2; 1270x715 gives 1.98 and is still let through as 2. In portrait, 720/640
    /// gives 1 although the height alone would allow 3.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 2)]
    [InlineData(1920, 1080, 3)]
    [InlineData(2560, 1440, 4)]
    [InlineData(1366, 768, 2)]
    [InlineData(1270, 715, 2)] // a window a hair short of 1280x720 keeps the x2 look
    [InlineData(800, 600, 1)]
    [InlineData(200, 100, 1)]
    [InlineData(720, 1280, 1)] // portrait: the width decides
    public void Zoom_is_the_largest_whole_multiple_that_shows_about_640x360_art_pixels(int w, int h, int scale)
    {
        var cam = AddCamera(loop, Vector2.Zero, w, h);
        Assert.Equal(scale, cam.PixelScale);
        Assert.Equal(scale * 16f, cam.PixelsPerUnit);
        Assert.Equal(new Vector2Int(w, h), cam.ScreenSize);
    }

    [Fact]
    public void World_and_screen_round_trip_with_y_flipped()
    {
        var cam = AddCamera(loop, new Vector2(10, 5));
        Assert.Equal(new Vector2(640, 360), cam.WorldToScreen(new Vector2(10, 5)));
        // One unit to the right adds 32 pixels; two units up take 64 away, because screen y grows
        // downwards.
        Assert.Equal(new Vector2(640 + 32, 360 - 64), cam.WorldToScreen(new Vector2(11, 7)));
        foreach (var p in new[] { new Vector2(-3.25f, 8.5f), new Vector2(10, 5), new Vector2(31.1f, -12.7f) })
        {
            var back = cam.ScreenToWorld(cam.WorldToScreen(p));
            Assert.True(Vector2.Distance(p, back) < 1e-4f, $"{p} came back as {back}");
        }
        var b = cam.WorldBounds;
        // Half the view on each side of the centre: 1280 / 32 / 2 = 20 and 720 / 32 / 2 = 11.25.
        Assert.Equal(new Vector2(10 - 20, 5 - 11.25f), b.Min);
        Assert.Equal(new Vector2(10 + 20, 5 + 11.25f), b.Max);
    }

    [Fact]
    public void Record_uses_the_main_camera_and_falls_back_without_one()
    {
        // No camera exists yet, so the view is centred on the origin, with the zoom still taken
        // from the size asked for: 3 * 16 = 48.
        var fallback = loop.Record(1920, 1080).Camera;
        Assert.Equal(48f, fallback.PixelsPerUnit);
        Assert.Equal(Vector2.Zero, fallback.Center);

        var cam = AddCamera(loop, new Vector2(3, 4));
        cam.Background = new Color(1, 2, 3);
        var view = loop.Record(1280, 720).Camera;
        Assert.Equal(new Vector2(3, 4), view.Center);
        Assert.Equal(32f, view.PixelsPerUnit);
        Assert.Equal(new Color(1, 2, 3), view.Background);
        Assert.Same(cam, Camera.Main);
    }

    (FollowCamera follow, Entity target) MakeFollower(Vector2 targetAt, float damping = 5f)
    {
        // The camera starts at the origin, so a target placed elsewhere shows whether the follower
        // really moved.
        var cam = AddCamera(loop, Vector2.Zero);
        var target = loop.CreateEntity("lead");
        target.Position2 = targetAt;
        var follow = cam.Entity.AddComponent<FollowCamera>(f => f.Damping = damping);
        follow.Target = target;
        return (follow, target);
    }

    [Fact]
    public void Follow_snaps_at_first_then_closes_the_gap_exponentially()
    {
        var (follow, target) = MakeFollower(new Vector2(4, 2));
        loop.Step(Dt);
        Assert.Equal(new Vector2(4, 2), follow.Entity.Position2);

        target.Position2 = new Vector2(14, 2);
        loop.Step(Dt);
        // One frame closes 1 - e^(-5/60), about 8% of the gap, so x goes from 4 to about 4.8.
        float expected = 4 + 10 * (1 - MathF.Exp(-5f * Dt));
        Assert.Equal(expected, follow.Entity.Position2.X, 3);

        // after a second the gap has shrunk to e^-5 of what it was
        loop.StepFrames(59, Dt);
        // With the frame above that makes 60 steps, and their shrink factors multiply to e^-5,
        // giving about 13.93. The looser precision leaves room for rounding built up over the
        // steps.
        float after1s = 4 + 10 * (1 - MathF.Exp(-5f));
        Assert.Equal(after1s, follow.Entity.Position2.X, 2);
    }

    [Fact]
    public void Follow_snaps_to_a_new_target_and_after_a_scene_load()
    {
        var (follow, _) = MakeFollower(new Vector2(0, 0));
        loop.Step(Dt);
        var other = loop.CreateEntity("other");
        other.Position2 = new Vector2(30, -8);
        follow.Target = other;
        loop.Step(Dt);
        // Easing would have covered only about 8% of the way in one frame, so an exact match
        // proves a snap.
        Assert.Equal(new Vector2(30, -8), follow.Entity.Position2);

        // Both the camera and its target have to outlive the scene load, or there would be nothing
        // left to compare.
        loop.Scenes.DontDestroyOnLoad(follow.Entity);
        var lead = loop.CreateEntity("lead2");
        loop.Scenes.DontDestroyOnLoad(lead);
        follow.Target = lead;
        loop.Step(Dt);
        loop.Scenes.Register("next", 1, _ => { });
        // The target jumps without being replaced, so a snap can come only from the scene load.
        // The first step below may still ease; the second has to land exactly.
        lead.Position2 = new Vector2(-50, 50);
        loop.Scenes.LoadScene("next");
        loop.Step(Dt); // the load happens at the end of this frame
        loop.Step(Dt);
        Assert.Equal(new Vector2(-50, 50), follow.Entity.Position2);
    }

    [Fact]
    public void Follow_keeps_the_view_inside_its_bounds()
    {
        var (follow, target) = MakeFollower(new Vector2(0, 0));
        follow.Bounds = new RectF(0, 0, 100, 15); // narrower than the 22.5-unit-high view
        loop.Step(Dt);
        // The left edge stops at 0, which puts the centre at half the width, 20. Vertically the
        // view is taller than the bounds, so it is centred on them: 15 / 2 = 7.5.
        Assert.Equal(new Vector2(20, 7.5f), follow.Entity.Position2);

        target.Position2 = new Vector2(200, 3);
        follow.Snap();
        loop.Step(Dt);
        // The right edge stops at 100, so x is 100 - 20 = 80; y stays centred at 7.5 even though
        // the target is at 3.
        Assert.Equal(new Vector2(80, 7.5f), follow.Entity.Position2);
    }
}
