/*
 * Checks how DepthSorter turns a sprite's height into its draw order, and how the recorded draw
 * list uses that order. The order is -100 times y, rounded, plus a bias, so lower sprites get
 * larger numbers and are drawn later, on top. Each sprite gets a frame with its own source x,
 * which serves as a name tag: reading Source.X along the list tells who was drawn when.
 */
using System.Numerics;
using Chainmarch.Engine.Rendering;
using static Chainmarch.Engine.Tests.Rendering.RenderFixtures;

namespace Chainmarch.Engine.Tests.Rendering;

public class DepthSortingTests
{
    /// <summary>
    /// 0.123 gives -12.3 and so -12, while 0.127 gives -12.7 and so -13. Of the halves, -12.5 goes
    /// to -12 but -37.5 to -38.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, -100)]
    [InlineData(-2.5f, 250)]
    [InlineData(0.123f, -12)]
    [InlineData(0.127f, -13)]
    // exact halves go to the even neighbour
    [InlineData(0.125f, -12)]
    [InlineData(0.375f, -38)]
    [InlineData(-0.125f, 12)]
    [InlineData(-0.375f, 38)]
    [InlineData(0.005f, 0)]
    public void Order_is_minus_100_y_rounded_half_to_even(float y, int expected)
    {
        Assert.Equal(expected, DepthSorter.OrderFor(y));
    }

    [Fact]
    public void Lower_sprite_draws_in_front_and_swaps_when_it_moves()
    {
        var loop = LoopWithScene();
        AddCamera(loop, Vector2.Zero);
        var a = AddSprite(loop, "a", new Vector2(0, 1), Frame("a", x: 1));
        var b = AddSprite(loop, "b", new Vector2(0, 2), Frame("b", x: 2));
        a.Entity.AddComponent<DepthSorter>();
        b.Entity.AddComponent<DepthSorter>();
        loop.Step(1 / 60f);
        // drawn back to front: the higher one (b) first
        Assert.Equal(new[] { 2, 1 }, WorldQuads(loop.Record(1280, 720)).Select(i => i.Source.X));

        b.Entity.Position2 = new Vector2(0, -1);
        loop.Step(1 / 60f);
        // At y = -1, b has order 100 against a's -100, so it is now drawn last.
        Assert.Equal(new[] { 1, 2 }, WorldQuads(loop.Record(1280, 720)).Select(i => i.Source.X));
        Assert.Equal(100, b.Order);
    }

    // the order is worked out where it is read: a sprite nobody draws (off screen) still reads its height's
    // order, the bias counts, and a sorter switched off leaves the order it had
    [Fact]
    public void Order_follows_height_off_screen_too_with_its_bias_and_stays_when_sorting_stops()
    {
        var loop = LoopWithScene();
        AddCamera(loop, Vector2.Zero);
        var near = AddSprite(loop, "near", new Vector2(0, 0), Frame("near", x: 1));
        // The view reaches 20 units to each side of the origin, so x = 500 is well outside it.
        var far = AddSprite(loop, "far", new Vector2(500, 1), Frame("far", x: 2));
        near.Entity.AddComponent<DepthSorter>(d => d.Bias = 3);
        var sorter = far.Entity.AddComponent<DepthSorter>();
        loop.Step(1 / 60f);
        loop.Record(1280, 720);

        // No step follows these moves, so the orders read below can be right only if they are
        // computed on reading.
        far.Entity.Position2 = new Vector2(500, -2);
        near.Entity.Position2 = new Vector2(0, 0.5f);
        Assert.Equal(200, far.Order);
        // A height of 0.5 gives -50, and the bias of 3 is added after that.
        Assert.Equal(-47, near.Order);
        // Single also proves that the far sprite was left out of the draw list.
        Assert.Equal(-47, WorldQuads(loop.Record(1280, 720)).Single().Order);

        sorter.Enabled = false;
        far.Entity.Position2 = new Vector2(500, 4);
        // A working sorter would give -400 for y = 4; the 200 from before it was switched off
        // stays.
        Assert.Equal(200, far.Order);
    }

    [Fact]
    public void Equal_orders_keep_their_enable_order_after_others_leave()
    {
        var loop = LoopWithScene();
        AddCamera(loop, Vector2.Zero);
        // All six share one position and one order and have no sorter, so only the tie-break
        // decides.
        var sprites = Enumerable.Range(0, 6).Select(i => AddSprite(loop, "s" + i, Vector2.Zero, Frame("s" + i, x: i))).ToList();
        // One sprite leaves by being destroyed and another by being disabled, and neither may
        // disturb the others. Filling a gap with the last sprite, for instance, would break the
        // sequence expected below.
        sprites[1].Entity.Destroy();
        sprites[3].Enabled = false;
        loop.Step(1 / 60f);

        var drawn = WorldQuads(loop.Record(1280, 720)).Select(i => i.Source.X).ToArray();
        Assert.Equal(new[] { 0, 2, 4, 5 }, drawn);
    }
}
