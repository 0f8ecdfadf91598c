/*
 * Checks that what a frame records follows the renderers as they are now, after edits, key changes
 * and mass removal. The tests share one pattern: build a scene on the loop, record a frame so the
 * render system takes its copy, change something, then record again and inspect the world quads.
 * Without that first recording the later edits would simply be part of the first copy, and a stale
 * one could not show.
 */
using System.Numerics;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;
using static Chainmarch.Engine.Tests.Rendering.RenderFixtures;

namespace Chainmarch.Engine.Tests.Rendering;

// The render system draws from its own packed copy of each renderer; these catch a copy gone stale.
public class RenderRegistryTests
{
    readonly GameLoop loop = LoopWithScene();

    [Fact]
    public void Settings_and_moves_made_after_enabling_show_in_the_next_frame()
    {
        AddCamera(loop, Vector2.Zero);
        var parent = loop.CreateEntity("parent");
        var sprite = AddSprite(loop, "child", Vector2.Zero, Frame("a", x: 1));
        sprite.Entity.SetParent(parent);
        loop.Record(1280, 720);

        sprite.Frame = Frame("b", w: 32, h: 8, px: 0, py: 0, x: 2);
        sprite.Layer = SortingLayers.Effects;
        sprite.Order = 7;
        sprite.Offset = new Vector2(0, 1);
        sprite.PixelsPerUnit = 8;
        sprite.Tint = Color.Red;
        sprite.FlipY = true;
        parent.Position2 = new Vector2(3, 2);
        parent.LocalRotation = 90;

        var item = Assert.Single(WorldQuads(loop.Record(1280, 720)));
        Assert.Equal(2, item.Source.X);
        Assert.Equal((SortingLayers.Effects, 7), (item.Layer, item.Order));
        // The parent's (3, 2) plus the offset (0, 1) gives (3, 3): the offset is not turned by the
        // parent's 90 degrees, though the quad's rotation is.
        Assert.Equal(new Vector2(3, 3), item.Position);
        // 32 x 8 pixels at 8 pixels per unit.
        Assert.Equal(new Vector2(4, 1), item.Size);
        Assert.Equal(Vector2.Zero, item.Pivot);
        Assert.Equal(90f, item.Rotation);
        Assert.Equal(Color.Red, item.Color);
        Assert.True(item.FlipY);

        sprite.Visible = false;
        Assert.Empty(WorldQuads(loop.Record(1280, 720)));
        // Shown again first, so that the missing frame is the one reason left for drawing nothing.
        sprite.Visible = true;
        sprite.Frame = null;
        Assert.Empty(WorldQuads(loop.Record(1280, 720)));
    }

    [Fact]
    public void Keyed_sprites_draw_the_frame_their_current_key_names()
    {
        AddCamera(loop, Vector2.Zero);
        var e = loop.CreateEntity("keyed");
        var sprite = e.AddComponent<SpriteRenderer>(s => s.Sprite = TextureAtlas.WhiteKey);
        Assert.Equal(Chainmarch.Engine.Art.Art.Atlas.White.Source, Assert.Single(WorldQuads(loop.Record(1280, 720))).Source);

        sprite.Sprite = TextureAtlas.PlaceholderKey;
        Assert.Equal(Chainmarch.Engine.Art.Art.Atlas.Placeholder.Source, Assert.Single(WorldQuads(loop.Record(1280, 720))).Source);
    }

    [Fact]
    public void Survivors_keep_their_settings_and_tie_order_after_many_renderers_go()
    {
        AddCamera(loop, Vector2.Zero);
        var all = new List<SpriteRenderer>();
        // The source x doubles as the sprite's number, which is how the recorded quads are told
        // apart below.
        for (int i = 0; i < 300; i++) all.Add(AddSprite(loop, $"s{i}", Vector2.Zero, Frame($"f{i}", x: i)));
        for (int i = 0; i < 300; i++)
            if (i % 3 != 0) all[i].Entity.Destroy();
        loop.Step(1 / 60f);
        loop.Record(1280, 720); // drops the holes

        AddSprite(loop, "late", Vector2.Zero, Frame("late", x: 1000));
        // 150 is a multiple of 3, so it survived, with two thirds of the renderers before it gone.
        // The tint must still land on its own quad and on no neighbour's.
        all[150].Tint = Color.Green;
        var items = WorldQuads(loop.Record(1280, 720));

        // Layer, order and position are equal throughout, so creation order has to break the tie:
        // 0, 3, 6 up to 297, then the late one, 101 in all.
        var expected = Enumerable.Range(0, 300).Where(i => i % 3 == 0).Append(1000).ToArray();
        Assert.Equal(expected, items.Select(i => i.Source.X));
        Assert.Equal(Color.Green, items.Single(i => i.Source.X == 150).Color);
        Assert.All(items.Where(i => i.Source.X != 150), i => Assert.Equal(Color.White, i.Color));
        Assert.Equal(101, loop.Render.RendererCount);
    }
}
