/*
 * Checks the numbers that float up from a struck or healed character, through what is really
 * drawn. Each test spawns numbers with DamageNumberSpawner in a LevelFixture, steps the game and
 * records a frame, then inspects the glyph quads on the overhead layer. They cover staying on
 * screen without overlap, rising straight up, and fading evenly into the ground. A frame is
 * recorded before the first spawn, because that is what gives the camera its window.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Tests.Party;

namespace Chainmarch.Game.Tests.Heroes;

public class FloatingNumberTests
{
    /// <summary>
    /// Recording and screen checks share this size, so pixel positions can be compared directly
    /// with the frame's edges.
    /// </summary>
    const int Width = 640, Height = 360;

    // where on the screen the struck character stands, as fractions of the view
    [Theory]
    [InlineData("middle", 0.5f, 0.5f)]
    [InlineData("left edge", 0.005f, 0.5f)]
    [InlineData("right edge", 0.995f, 0.5f)]
    [InlineData("top edge", 0.5f, 0.97f)]
    [InlineData("bottom edge", 0.5f, 0.01f)]
    [InlineData("top right corner", 0.99f, 0.99f)]
    public void A_burst_of_hits_stays_on_screen_and_no_two_numbers_overlap(string where, float fx, float fy)
    {
        using var f = new LevelFixture();
        f.Loop.Record(Width, Height); // gives the camera its window
        var view = f.CameraEntity.GetComponent<Camera>()!.WorldBounds;
        var target = Entity.Create("Target");
        target.Position2 = new Vector2(view.X + view.Width * fx, view.Y + view.Height * fy);
        var spawner = target.AddComponent<DamageNumberSpawner>();

        // a hit every other frame, a critical among them, then a second volley while the first is in the air
        var kinds = new[] { NumberKind.Damage, NumberKind.Damage, NumberKind.Critical, NumberKind.Damage, NumberKind.Heal, NumberKind.Damage };
        int frame = 0;
        var spawned = new List<FloatingNumber>();
        while (frame < 90)
        {
            // Frames 0, 2, 4, 6, 8 and 10 each spawn the next kind in the list.
            if (frame % 2 == 0 && frame / 2 < kinds.Length) spawned.Add(spawner.SpawnNumber(10 + frame, kinds[frame / 2])!);
            if (frame == 30) spawned.Add(spawner.SpawnNumber(99f, NumberKind.Damage)!);
            f.Step();
            frame++;

            var list = f.Loop.Record(Width, Height);
            var screen = new RectF(0, 0, Width, Height);
            foreach (var q in list.Items.Where(i => i.Space == DrawSpace.World && i.Layer == SortingLayers.Overhead))
            {
                var at = list.Camera.WorldToScreen(q.Position);
                // Positions are rounded to whole pixels before the check, so a glyph that lies
                // inside only by a fraction is judged by the pixel it lands on.
                var drawn = new RectF(MathF.Round(at.X), MathF.Round(at.Y), q.Size.X * list.Camera.PixelsPerUnit, q.Size.Y * list.Camera.PixelsPerUnit);
                Assert.True(drawn.X >= 0 && drawn.Y >= 0 && drawn.Right <= screen.Right && drawn.Bottom <= screen.Bottom,
                    $"{where}, frame {frame}: a glyph at {drawn} is cut by the screen's edge");
            }
            var shown = TextRenderer.VisibleRect(list.Camera);
            var live = spawned.Where(n => n.Showing).ToList();
            // Compares each pair once. Numbers that have stopped showing are left out, since their
            // place is free again.
            for (int a = 0; a < live.Count; a++)
                for (int b = a + 1; b < live.Count; b++)
                {
                    var ra = live[a].Renderer!.Bounds(shown);
                    var rb = live[b].Renderer!.Bounds(shown);
                    Assert.False(FloatingNumberStack.Closer(ra, rb, 0f),
                        $"{where}, frame {frame}: '{live[a].Text}' at {ra} overlaps '{live[b].Text}' at {rb}");
                }
        }
        Assert.Equal(kinds.Length + 1, spawned.Count);
        // Also proves that 90 frames are enough for the second volley, spawned at frame 30, to
        // finish.
        Assert.All(spawned, n => Assert.False(n.Showing)); // and every one of them went away
    }

    [Fact]
    public void A_lone_hit_floats_straight_up_from_over_the_head()
    {
        using var f = new LevelFixture();
        f.Loop.Record(Width, Height);
        var target = Entity.Create("Target");
        var n = target.AddComponent<DamageNumberSpawner>().SpawnNumber(4f)!;
        var first = n.Entity.Position;
        Assert.Equal(new Vector3(0f, n.height, 0f), first - target.Position);
        f.Step(20);
        // Exact equality is intended: with no other number to avoid, there must be no sideways
        // shift at all.
        Assert.Equal(first.X, n.Entity.Position.X);
        Assert.True(n.Entity.Position.Y > first.Y);
        Assert.Equal(TextRenderer.DefaultOutline, n.Renderer!.Outline);
    }

    // one channel of what the screen shows where a glyph's quads overlap: each drawn over the last with straight alpha
    static float Composite(IEnumerable<Color> quads, Func<Color, byte> channel, float ground)
    {
        // The quads must come in drawing order, lowest first. Over a ground of 100, two quads of
        // 200 at alpha 0.5 give 150 and then 175.
        float c = ground;
        foreach (var q in quads) c = channel(q) * q.Alpha + c * (1f - q.Alpha);
        return c;
    }

    [Theory]
    [InlineData(NumberKind.Damage, 5f)]
    [InlineData(NumberKind.Heal, 8f)]
    public void A_fading_number_fades_into_the_ground_rather_than_into_a_dark_block(NumberKind kind, float value)
    {
        using var f = new LevelFixture();
        f.Loop.Record(Width, Height);
        var grass = new Color(47, 107, 58); // leaf
        var n = Entity.Create("Target").AddComponent<DamageNumberSpawner>().SpawnNumber(value, kind)!;

        List<Color>? last = null;
        float lastAlpha = 1f;
        while (n.Showing)
        {
            f.Step();
            // Sorted by order and then by sequence, because Composite depends on which quad lies
            // on top.
            var quads = f.Loop.Record(Width, Height).Items
                .Where(i => i.Space == DrawSpace.World && i.Layer == SortingLayers.Overhead)
                .OrderBy(i => i.Order).ThenBy(i => i.Sequence).Select(i => i.Color).ToList();
            // A frame may draw nothing, for instance when the step has just hidden the number.
            // Skipping it keeps the last frame that had glyphs.
            if (quads.Count == 0) continue;
            // nothing of the number, ring included, is ever more opaque than the number itself
            Assert.All(quads, q => Assert.True(q.A <= n.TextColor.A, $"a quad at {q} under text at {n.TextColor}"));
            last = quads;
            lastAlpha = n.TextColor.Alpha;
        }
        Assert.NotNull(last);
        // Makes sure the fade was followed almost to its end, otherwise the comparison with the
        // ground would be made on a number still clearly visible.
        Assert.True(lastAlpha < 0.1f, $"the number was last drawn at alpha {lastAlpha}");
        // the last frame it shows, the glyph (over its ring) is all but the ground, in every channel
        foreach (var channel in new Func<Color, byte>[] { c => c.R, c => c.G, c => c.B })
        {
            float shown = Composite(last!, channel, channel(grass));
            // Checked per channel, so a dark ring left behind the glyph would show as a drop below
            // the ground's value.
            Assert.True(MathF.Abs(shown - channel(grass)) < 24f, $"the fading number reads {shown} over ground {channel(grass)}");
        }
    }
}
