/*
 * Checks particle emitters, line renderers and the loading of a sprite renderer from blueprint
 * JSON. Effects are judged by the emitter's own count and by the items that Record puts in the
 * draw list. The scene holds nothing but a camera and the effect under test, so the items are that
 * effect's alone. The loop is stepped by hand at 60 frames a second, which turns lifetimes and
 * rates into frame counts.
 */
using System.Numerics;
using Chainmarch.Engine.Rendering;
using static Chainmarch.Engine.Tests.Rendering.RenderFixtures;

namespace Chainmarch.Engine.Tests.Rendering;

public class EffectRendererTests
{
    const float Dt = 1 / 60f;
    readonly GameLoop loop = LoopWithScene();

    public EffectRendererTests()
    {
        AddCamera(loop, Vector2.Zero);
    }

    /// <summary>
    /// Settings go in through the init callback so that they are in place when the emitter starts;
    /// a burst set this way is out by the time this returns.
    /// </summary>
    ParticleEmitter Emitter(Action<ParticleEmitter> init)
    {
        var e = loop.CreateEntity("fx");
        return e.AddComponent<ParticleEmitter>(init);
    }

    [Fact]
    public void Burst_is_capped_by_the_pool_and_particles_expire_after_their_lifetime()
    {
        var fx = Emitter(p => { p.Burst = 50; p.MaxParticles = 32; p.LifetimeMin = p.LifetimeMax = 0.5f; });
        // Checked before any step: the pool holds 32, so the other 18 of the burst are dropped.
        Assert.Equal(32, fx.AliveCount);
        Assert.Equal(32, loop.Record(1280, 720).Items.Count);
        // 29 frames are 0.483 s, just short of the 0.5 s lifetime, and two more make 0.517 s.
        // Frame 30 falls on the limit itself, where rounding could tip it either way, so it is not
        // checked.
        loop.StepFrames(29, Dt);
        Assert.Equal(32, fx.AliveCount);
        loop.StepFrames(2, Dt);
        Assert.Equal(0, fx.AliveCount);
        Assert.Empty(loop.Record(1280, 720).Items);
    }

    [Fact]
    public void Rate_emits_steadily_and_stops_after_its_duration()
    {
        // Particles live 5 s, longer than the 1.5 s run, so the alive count equals the number
        // emitted. That is 15 after half a second and 30 once the duration is over, with one
        // either way allowed for rounding.
        var fx = Emitter(p => { p.Rate = 30; p.Duration = 1f; p.LifetimeMin = p.LifetimeMax = 5f; });
        loop.StepFrames(30, Dt);
        Assert.InRange(fx.AliveCount, 14, 16);
        loop.StepFrames(60, Dt);
        Assert.False(fx.IsPlaying);
        Assert.InRange(fx.AliveCount, 29, 31);
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_colour_fades_over_life()
    {
        var fx = Emitter(p =>
        {
            // With speed 1 and gravity 20, even a particle sent straight up is about 2 units below
            // its start after half a second: 0.5 - 10 * 0.25 = -2.
            p.Burst = 20; p.Gravity = 20f; p.SpeedMin = p.SpeedMax = 1f; p.Direction = 90f; p.Spread = 0f;
            p.LifetimeMin = p.LifetimeMax = 1f;
            p.StartColor = Color.White; p.EndColor = Color.Black;
        });
        loop.StepFrames(30, Dt);
        var items = loop.Record(1280, 720).Items;
        Assert.All(items, i => Assert.True(i.Position.Y < 0f, $"particle at {i.Position} did not fall"));
        // Half of the life has passed, so white to black stands near 128; the range allows for a
        // few frames of drift.
        Assert.All(items, i => Assert.InRange((int)i.Color.R, 118, 138));
    }

    [Fact]
    public void Line_draws_one_item_per_segment_closed_and_local_when_asked()
    {
        var e = loop.CreateEntity("line");
        e.Position2 = new Vector2(10, 0);
        var line = e.AddComponent<LineRenderer>();
        line.SetPoints(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1) });
        // Three points of an open line make two segments.
        Assert.Equal(2, loop.Record(1280, 720).Items.Count);

        // Closing adds a third segment, and local space shifts the points by the entity's
        // position, (10, 0).
        line.Closed = true;
        line.UseLocalSpace = true;
        var items = loop.Record(1280, 720).Items;
        Assert.Equal(3, items.Count);
        Assert.All(items, i => Assert.Equal(DrawKind.Line, i.Kind));
        Assert.Equal(new Vector2(11, 1), items[2].Position); // closing segment runs from the last point back
        // For a line item, Size carries the end point, not a width and height: the first point (0,
        // 0) plus the entity's (10, 0).
        Assert.Equal(new Vector2(10, 0), items[2].Size);
    }

    [Fact]
    public void Blueprint_json_names_the_sorting_layer()
    {
        Log.Console = false;
        // The layer is written as a name in the JSON and has to arrive as the matching
        // SortingLayers value.
        loop.Blueprints.LoadJson("""
            { "name": "rock", "components": [ { "type": "SpriteRenderer", "Sprite": "sandbox/rock", "Layer": "Characters", "Order": 5, "FlipX": true } ] }
            """);
        var rock = loop.Instantiate("rock", Vector3.Zero)!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(SortingLayers.Characters, rock.Layer);
        Assert.Equal(5, rock.Order);
        Assert.True(rock.FlipX);
        Assert.Equal("sandbox/rock", rock.Sprite);

        // An unknown layer name falls back to the default layer instead of throwing.
        Assert.Equal(SortingLayers.Default, SortingLayers.FromName("NoSuchLayer"));
        Assert.True(SortingLayers.Background < SortingLayers.Ground && SortingLayers.Overhead < SortingLayers.UI);
    }
}
