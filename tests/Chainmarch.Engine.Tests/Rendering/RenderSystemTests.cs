/*
 * Checks which sprites and tiles become world quads in a recorded frame, and with what values.
 * Tests place renderers in front of a camera, step the loop where entity or scene changes are
 * involved, then record and read the quads back. Each frame gets its own source x in the atlas, so
 * an assertion can name the sprites that were drawn by that number alone.
 */
using System.Numerics;
using Chainmarch.Engine.Rendering;
using static Chainmarch.Engine.Tests.Rendering.RenderFixtures;

namespace Chainmarch.Engine.Tests.Rendering;

public class RenderSystemTests
{
    readonly GameLoop loop = LoopWithScene();

    [Fact]
    public void Sprites_outside_the_camera_view_are_culled()
    {
        // 1280x720 at x2 zoom shows 40 x 22.5 units around the centre
        AddCamera(loop, new Vector2(100, 50));
        AddSprite(loop, "centre", new Vector2(100, 50), Frame("centre", x: 1));
        // The view ends at x = 120, so this one-unit sprite still lies inside it, while the next
        // is 5 units past the edge.
        AddSprite(loop, "edge", new Vector2(119.5f, 50), Frame("edge", x: 2));
        AddSprite(loop, "far right", new Vector2(125, 50), Frame("far", x: 3));
        // The view's lower edge is at 50 - 11.25 = 38.75, and y grows upwards, so 35 is below it.
        AddSprite(loop, "far below", new Vector2(100, 35), Frame("below", x: 4));
        AddSprite(loop, "origin", Vector2.Zero, Frame("origin", x: 5));

        // Sorted, because the question here is which sprites are drawn and not in what order.
        var drawn = WorldQuads(loop.Record(1280, 720)).Select(i => i.Source.X).Order().ToArray();
        Assert.Equal(new[] { 1, 2 }, drawn);
    }

    [Fact]
    public void Hidden_disabled_inactive_and_destroyed_sprites_are_not_drawn()
    {
        AddCamera(loop, Vector2.Zero);
        AddSprite(loop, "shown", Vector2.Zero, Frame("shown", x: 1));
        AddSprite(loop, "hidden", Vector2.Zero, Frame("hidden", x: 2)).Visible = false;
        AddSprite(loop, "disabled", Vector2.Zero, Frame("disabled", x: 3)).Enabled = false;
        AddSprite(loop, "inactive", Vector2.Zero, Frame("inactive", x: 4)).Entity.SetActive(false);
        AddSprite(loop, "destroyed", Vector2.Zero, Frame("destroyed", x: 5)).Entity.Destroy();
        var parent = loop.CreateEntity("parent");
        var child = AddSprite(loop, "child", Vector2.Zero, Frame("child", x: 6));
        child.Entity.SetParent(parent);
        // The child's own active flag is left alone; it has to vanish because its parent is off.
        parent.SetActive(false);
        var revived = AddSprite(loop, "revived", Vector2.Zero, Frame("revived", x: 7));
        // Switched off and on again before the step: the last state counts, and the sprite must be
        // drawn once, not lost or doubled.
        revived.Entity.SetActive(false);
        revived.Entity.SetActive(true);
        loop.Step(1 / 60f);

        Assert.Equal(new[] { 1, 7 }, WorldQuads(loop.Record(1280, 720)).Select(i => i.Source.X));
    }

    [Fact]
    public void Persistent_entities_draw_and_an_unloaded_scene_leaves_nothing_behind()
    {
        AddCamera(loop, Vector2.Zero);
        // The camera belongs to the scene about to be unloaded, so it has to be kept as well for
        // the next recording to look at the same place.
        loop.Scenes.DontDestroyOnLoad(loop.Scenes.ActiveScene.Find("camera")!);
        var shell = AddSprite(loop, "shell", Vector2.Zero, Frame("shell", x: 1));
        loop.Scenes.DontDestroyOnLoad(shell.Entity);
        AddSprite(loop, "local", Vector2.Zero, Frame("local", x: 2));
        // The next scene builds nothing, so any quad besides the shell's would be left over from
        // the old one.
        loop.Scenes.Register("next", 1, _ => { });
        loop.Scenes.LoadScene("next");
        loop.Step(1 / 60f);

        Assert.Equal(new[] { 1 }, WorldQuads(loop.Record(1280, 720)).Select(i => i.Source.X));
    }

    [Fact]
    public void Flip_and_tint_reach_the_draw_item_and_negative_scale_mirrors()
    {
        AddCamera(loop, Vector2.Zero);
        var tint = new Color(200, 100, 50, 128);
        var flipped = AddSprite(loop, "flipped", new Vector2(1, 0), Frame("flipped", x: 1));
        flipped.FlipX = true;
        flipped.Tint = tint;
        var mirrored = AddSprite(loop, "mirrored", new Vector2(2, 0), Frame("mirrored", x: 2));
        mirrored.Entity.LocalScale = new Vector2(-2, 1);
        var both = AddSprite(loop, "both", new Vector2(3, 0), Frame("both", x: 3));
        both.FlipX = true;
        both.Entity.LocalScale = new Vector2(-1, 1); // two mirrors cancel

        // Looked up by source x, so the checks don't depend on draw order; a sprite recorded twice
        // would make the dictionary throw.
        var items = WorldQuads(loop.Record(1280, 720)).ToDictionary(i => i.Source.X);
        Assert.True(items[1].FlipX);
        Assert.Equal(tint, items[1].Color);
        // The negative scale turns into a flip, and the size below stays positive.
        Assert.True(items[2].FlipX);
        Assert.Equal(new Vector2(2, 1), items[2].Size); // 16 px at 16 px per unit, scaled by |scale|
        Assert.False(items[3].FlipX);
        // The pivot is recorded as a fraction of the frame, here pixel (8, 15) of 16 x 16.
        Assert.Equal(new Vector2(8 / 16f, 15 / 16f), items[1].Pivot);
        Assert.Equal(new Vector2(1, 0), items[1].Position);
    }

    [Fact]
    public void A_fully_transparent_tint_records_nothing()
    {
        AddCamera(loop, Vector2.Zero);
        AddSprite(loop, "ghost", Vector2.Zero).Tint = Color.White.WithAlpha(0f);
        Assert.Empty(WorldQuads(loop.Record(1280, 720)));
    }

    [Fact]
    public void Tile_map_records_only_the_cells_in_view()
    {
        var cam = AddCamera(loop, new Vector2(50, 50), 320, 180); // zoom 1: 20 x 11.25 units
        var map = loop.CreateEntity("floor").AddComponent<TileMapRenderer>();
        map.Resize(200, 200);
        // A checkerboard: cells with an even x + y get a tile and the others stay empty, 20,000
        // tiles in total, so recording the whole map would miss the expected range by far.
        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 200; x++)
                map.SetTile(x, y, (x + y) % 2 == 0 ? "a" : null);

        var items = WorldQuads(loop.Record(320, 180));
        // 22 x 13 is 286 cells, and half of them is 143.
        Assert.InRange(items.Count, 100, 200); // about half of ~22 x 13 cells with the cull margin
        var view = cam.WorldBounds;
        foreach (var i in items)
        {
            // quads hang down from their top-left corner
            Assert.InRange(i.Position.X, view.X - 2, view.Right + 2);
            Assert.InRange(i.Position.Y, view.Y - 2, view.Bottom + 2);
        }
    }
}
