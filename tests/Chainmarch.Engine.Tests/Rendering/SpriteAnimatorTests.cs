using System.Numerics;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;
using static Chainmarch.Engine.Tests.Rendering.RenderFixtures;

namespace Chainmarch.Engine.Tests.Rendering;

public class SpriteAnimatorTests : IDisposable
{
    readonly IDisposable listening;

    public void Dispose() => listening.Dispose();
    const float Dt = 1 / 60f;
    readonly GameLoop loop = LoopWithScene();
    readonly Dictionary<string, SpriteAnimation> library = new()
    {
        ["hero/Idle"] = Anim("hero/Idle", 4, 4, loop: true),
        ["hero/Walk"] = Anim("hero/Walk", 4, 10, loop: true),
        ["hero/Death"] = Anim("hero/Death", 3, 6, loop: false),
        ["ghost/Idle"] = Anim("ghost/Idle", 2, 4, loop: true),
    };
    readonly List<string> warnings = new();

    public SpriteAnimatorTests()
    {
        listening = Log.Listen((level, msg) => { if (level == LogLevel.Warning) warnings.Add(msg); });
    }

    (SpriteAnimator anim, SpriteRenderer sprite) Make(string set = "hero")
    {
        var e = loop.CreateEntity("figure");
        var sprite = e.AddComponent<SpriteRenderer>();
        var anim = e.AddComponent<SpriteAnimator>(a =>
        {
            a.AnimationSet = set;
            a.Lookup = key => library.GetValueOrDefault(key);
        });
        loop.Step(Dt); // Start plays the initial state
        return (anim, sprite);
    }

    void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Dt);
        loop.StepFrames(frames, Dt);
    }

    [Fact]
    public void Looping_state_advances_at_its_rate_and_wraps()
    {
        var (anim, sprite) = Make();
        anim.Play("Walk");
        Assert.Equal("hero/Walk/0", sprite.Frame!.Value.Key);
        Run(0.25f); // 10 fps: frame 2
        Assert.Equal(2, anim.FrameIndex);
        Assert.Equal("hero/Walk/2", sprite.Frame!.Value.Key);
        Run(0.2f); // 0.45 s: frame 4 wraps to 0
        Assert.Equal(0, anim.FrameIndex);
        Assert.False(anim.IsFinished);
    }

    [Theory]
    [InlineData("Walk", 1f)]
    [InlineData("Walk", 0.7f)]
    [InlineData("Death", 1.3f)]
    public void Between_frame_changes_it_sleeps_yet_shows_each_frame_on_time(string state, float speed)
    {
        var (anim, sprite) = Make();
        anim.Play(state);
        anim.Speed = speed;
        var played = library["hero/" + state];
        float t = 0f;
        int awake = 0, changes = 0;
        string? shown = sprite.Frame!.Value.Key;
        for (int i = 0; i < 120; i++)
        {
            loop.Step(Dt);
            t += Dt * speed;
            if (!anim.IsSleeping) awake++;
            // the frame a clock kept every frame would show, give or take a step where rounding meets a boundary
            var key = sprite.Frame!.Value.Key;
            float step = Dt * speed;
            Assert.True(key == played.FrameAt(t).Key || key == played.FrameAt(t - step).Key || key == played.FrameAt(t + step).Key,
                $"frame {i}: {key} at {t}");
            if (key != shown) changes++;
            shown = key;
        }
        Assert.True(awake <= changes + 2, $"awake {awake} frames for {changes} changes");
    }

    [Fact]
    public void A_sleeping_animator_reads_its_time_on_the_clock_and_wakes_to_a_new_state()
    {
        var (anim, sprite) = Make();
        anim.Play("Idle"); // 4 fps: asleep for 15 frames at a time
        loop.StepFrames(9, Dt);
        Assert.True(anim.IsSleeping);
        Assert.Equal(9 * Dt, anim.Time, 4);
        anim.Play("Death");
        loop.Step(Dt);
        Assert.Equal("hero/Death/0", sprite.Frame!.Value.Key);
        Run(0.5f);
        Assert.True(anim.IsFinished);
        Assert.Equal("hero/Death/2", sprite.Frame!.Value.Key);
    }

    [Fact]
    public void A_set_swapped_in_before_the_first_frame_starts_at_the_beginning()
    {
        loop.StepFrames(610, Dt); // the figure arrives ten seconds into the game
        var e = loop.CreateEntity("late");
        var sprite = e.AddComponent<SpriteRenderer>();
        var anim = e.AddComponent<SpriteAnimator>(a =>
        {
            a.AnimationSet = "ghost";
            a.Lookup = key => library.GetValueOrDefault(key);
        });
        anim.SetAnimationSet("hero");
        loop.Step(Dt);
        Assert.Equal("hero/Idle/0", sprite.Frame!.Value.Key);
        Assert.InRange(anim.Time, 0f, 2 * Dt);
    }

    [Fact]
    public void Speed_scales_playback()
    {
        var (anim, _) = Make();
        anim.Play("Walk");
        anim.Speed = 2f;
        Run(0.15f);
        Assert.Equal(3, anim.FrameIndex);
    }

    [Fact]
    public void Once_state_holds_its_last_frame_and_reports_finishing_once()
    {
        var (anim, sprite) = Make();
        var finished = new List<string>();
        anim.Finished += finished.Add;
        anim.Play("Death"); // 3 frames at 6 fps = 0.5 s
        Run(0.4f);
        Assert.False(anim.IsFinished);
        Assert.Empty(finished);
        Run(0.2f);
        Assert.True(anim.IsFinished);
        Run(1f);
        Assert.Equal(new[] { "Death" }, finished);
        Assert.Equal("hero/Death/2", sprite.Frame!.Value.Key);

        anim.Play("Death", restart: true);
        Assert.False(anim.IsFinished);
        Run(0.6f);
        Assert.Equal(2, finished.Count);
    }

    [Fact]
    public void Playing_the_current_state_again_does_not_restart_it()
    {
        var (anim, _) = Make();
        anim.Play("Walk");
        Run(0.2f);
        anim.Play("Walk");
        Assert.Equal(2, anim.FrameIndex);
    }

    [Fact]
    public void Missing_state_warns_once_and_keeps_the_current_animation()
    {
        var (anim, sprite) = Make();
        anim.Play("Walk");
        anim.Play("Attack");
        anim.Play("Attack");
        Assert.Equal("Walk", anim.State);
        Assert.StartsWith("hero/Walk/", sprite.Frame!.Value.Key);
        Assert.Single(warnings, w => w.Contains("hero/Attack"));
    }

    [Fact]
    public void Swapping_the_set_keeps_the_state_when_the_new_set_has_it()
    {
        var (anim, sprite) = Make();
        anim.SetAnimationSet("ghost");
        Assert.Equal("Idle", anim.State);
        Assert.StartsWith("ghost/Idle/", sprite.Frame!.Value.Key);

        anim.Play("Walk"); // ghost has no Walk: stays on Idle
        Assert.Equal("ghost/Idle", anim.Current!.Key);
    }
}
