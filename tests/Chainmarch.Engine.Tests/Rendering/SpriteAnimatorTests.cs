/*
 * Steps a game loop and checks which frame a sprite animator puts on its sprite renderer, when it
 * sleeps and wakes, and what it reports. Make builds a figure whose clips come from the library
 * under "set/state" keys and steps once, so tests begin with the initial state playing; Run
 * converts seconds into whole steps. An animator sleeps between the moments it is needed, yet the
 * picture has to be right whenever it is read or drawn, so many tests compare the shown frame with
 * the one worked out from elapsed time. Warnings logged meanwhile are gathered in a list shared
 * with the listener.
 */
using System.Numerics;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;
using static Chainmarch.Engine.Tests.Rendering.RenderFixtures;

namespace Chainmarch.Engine.Tests.Rendering;

public class SpriteAnimatorTests : IDisposable
{
    /// <summary>
    /// Held so that Dispose can end the subscription after the test; otherwise the listener would
    /// go on collecting the warnings of later tests.
    /// </summary>
    readonly IDisposable listening;

    public void Dispose() => listening.Dispose();
    const float Dt = 1 / 60f;
    readonly GameLoop loop = LoopWithScene();
    /// <summary>
    /// Clip length is frames over rate: Idle lasts 1 s, Walk 0.4 s and Death 0.5 s. The ghost set
    /// has no Walk, which the set-swapping test relies on.
    /// </summary>
    readonly Dictionary<string, SpriteAnimation> library = new()
    {
        ["hero/Idle"] = Anim("hero/Idle", 4, 4, loop: true),
        ["hero/Walk"] = Anim("hero/Walk", 4, 10, loop: true),
        ["hero/Death"] = Anim("hero/Death", 3, 6, loop: false),
        ["ghost/Idle"] = Anim("ghost/Idle", 2, 4, loop: true),
        // a flare: its second frame is ten times as wide as its first
        ["flare/Idle"] = new SpriteAnimation("flare/Idle", "Idle",
            new[] { Frame("flare/Idle/0"), Frame("flare/Idle/1", w: 160, x: 16) }, 4, loop: true),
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
        // Set and lookup are given in the setup callback, so they are in place before the first
        // step. An unknown key makes the lookup return null, which is how a missing state comes
        // about.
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
        // Rounded, not cut: 0.25 s divided by a float 1/60 may come out just under 15, and
        // truncating would lose a step.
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
        // A second clock, advanced every step, that the sleeping animator's picture is compared
        // with.
        float t = 0f;
        int awake = 0, changes = 0;
        string? shown = sprite.Frame!.Value.Key;
        for (int i = 0; i < 120; i++)
        {
            loop.Step(Dt);
            t += Dt * speed;
            // Read after the step, so this counts the steps that leave the animator awake.
            if (!anim.IsSleeping) awake++;
            // the frame a clock kept every frame would show, give or take a step where rounding meets a boundary
            var key = sprite.Frame!.Value.Key;
            float step = Dt * speed;
            Assert.True(key == played.FrameAt(t).Key || key == played.FrameAt(t - step).Key || key == played.FrameAt(t + step).Key,
                $"frame {i}: {key} at {t}");
            if (key != shown) changes++;
            shown = key;
        }
        // Walk at normal speed changes frame about 20 times in these 120 steps, so it may be awake
        // for some 22 of them; one that stayed up throughout would score 120. The 2 spare steps
        // cover the start.
        Assert.True(awake <= changes + 2, $"awake {awake} frames for {changes} changes");
    }

    [Fact]
    public void A_sleeping_animator_reads_its_time_on_the_clock_and_wakes_to_a_new_state()
    {
        var (anim, sprite) = Make();
        anim.Play("Idle"); // 4 fps: asleep for 15 frames at a time
        loop.StepFrames(9, Dt);
        Assert.True(anim.IsSleeping);
        // The animator has slept through these steps, so the time must be worked out from the
        // loop's clock at the moment of reading.
        Assert.Equal(9 * Dt, anim.Time, 4);
        anim.Play("Death");
        loop.Step(Dt);
        Assert.Equal("hero/Death/0", sprite.Frame!.Value.Key);
        // With the step above this makes 31 steps, one more than the 30 that Death lasts.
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
        // Called before the loop has stepped the new figure, so the swap comes ahead of its first
        // playback.
        anim.SetAnimationSet("hero");
        loop.Step(Dt);
        Assert.Equal("hero/Idle/0", sprite.Frame!.Value.Key);
        // The frame alone would not reveal a start counted from the beginning of the game: 10.17 s
        // at 4 fps is frame 40, which wraps to 0 too. The time tells the two apart.
        Assert.InRange(anim.Time, 0f, 2 * Dt);
    }

    [Fact]
    public void Speed_scales_playback()
    {
        var (anim, _) = Make();
        anim.Play("Walk");
        anim.Speed = 2f;
        // 9 steps at double speed are 0.3 s of clip, where frame 3 of a 10 fps clip begins.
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
        // A further second past the end must not raise the event again.
        Run(1f);
        Assert.Equal(new[] { "Death" }, finished);
        Assert.Equal("hero/Death/2", sprite.Frame!.Value.Key);

        // Without the restart flag, playing the state that is already current changes nothing, as
        // the next test shows.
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
        // A restart here would put the index back to 0.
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
        // The filter looks for the missing key, so unrelated warnings don't disturb the count; two
        // failed attempts must give one.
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

    // the right edge of what recording keeps, in world units
    float ViewRight()
    {
        // Half the viewport's pixels divided by pixels per unit is half the view in world units;
        // the cull margin comes on top because sprites within it are still recorded.
        var view = loop.Render.ViewFor(1280, 720);
        return view.Center.X + view.ViewportWidth / (2f * view.PixelsPerUnit) + loop.Render.CullMargin;
    }

    /// <summary>
    /// Null unless exactly one quad was recorded, so a figure drawn twice would fail these tests as
    /// well.
    /// </summary>
    RectInt? Drawn() => WorldQuads(loop.Record(1280, 720)) is [var q] ? q.Source : null;

    [Fact]
    public void A_figure_coming_into_view_shows_the_frame_of_the_moment()
    {
        var (anim, sprite) = Make();
        anim.Play("Walk"); // 10 fps; frame i sits at x = 16 i in the atlas
        sprite.Entity.Position2 = new Vector2(ViewRight() + 50f, 0f);
        for (int i = 0; i < 15; i++)
        {
            // Stepped and recorded out of view for 0.25 s, which brings Walk to frame 2 without
            // its picture ever being drawn.
            loop.Step(Dt);
            Assert.Null(Drawn());
        }
        sprite.Entity.Position2 = Vector2.Zero;
        // Moved and recorded with no step between, so the recording itself has to find the right
        // frame and not the one last drawn.
        Assert.Equal(2 * 16, Drawn()!.Value.X);
        // 0.35 s in total, which is frame 3.
        Run(0.1f);
        Assert.Equal(3 * 16, Drawn()!.Value.X);
    }

    [Fact]
    public void A_frame_that_grows_into_view_is_drawn_and_one_that_shrinks_out_of_it_is_not()
    {
        var (_, sprite) = Make("flare"); // 4 fps
        // past the edge by more than the narrow frame reaches and less than the wide one does
        sprite.Entity.Position2 = new Vector2(ViewRight() + 5f, 0f);
        Assert.Null(Drawn());
        // 0.3 s at 4 fps is frame 1, the wide one. The figure doesn't move, so culling has to go
        // by the bounds of the new frame.
        Run(0.3f);
        Assert.Equal(160, Drawn()!.Value.Width);
        // 0.6 s is frame 2, which wraps to the narrow frame 0.
        Run(0.3f);
        Assert.Null(Drawn());
    }

    [Theory]
    [InlineData("Frame", "flare/Idle/1")]
    [InlineData("Sprite", "flare/Idle/1")]
    [InlineData("Bounds", "10")]
    public void Each_read_of_the_picture_between_draws_is_current(string read, string expected)
    {
        var (anim, sprite) = Make("flare");
        Run(0.3f); // on the wide second frame, with nothing drawn since the start
        Assert.Equal(1, anim.FrameIndex);
        // One property of the sprite is read per case, so that no earlier read of another can have
        // brought the picture up to date for it. The width of 10 is 160 pixels at 16 per unit; the
        // narrow frame would give 1.
        string seen = read switch
        {
            "Frame" => sprite.Frame!.Value.Key,
            "Sprite" => sprite.Sprite!,
            _ => $"{sprite.Bounds.Width}",
        };
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_looping_state_changes_its_picture_without_waking_the_animator()
    {
        var (anim, sprite) = Make();
        anim.Play("Walk");
        loop.Step(Dt); // the one update a new state gets
        int ticket = anim.SleepTicket;
        var shown = new HashSet<string>();
        for (int i = 0; i < 120; i++)
        {
            loop.Step(Dt);
            loop.Record(1280, 720);
            shown.Add(sprite.Frame!.Value.Key);
            // Nothing may be waiting to wake, although the picture changes every 6 steps.
            Assert.Equal(0, loop.WakeListCount);
        }
        // 120 steps are 2 s, five rounds of the 0.4 s clip, so its 4 frames have all come by.
        Assert.Equal(4, shown.Count);
        Assert.Equal(ticket, anim.SleepTicket); // every sleep and wake bumps it
    }

    [Fact]
    public void A_once_state_wakes_only_at_its_end_and_reports_finishing_once()
    {
        var (anim, sprite) = Make();
        // Declared outside the loop because the handler captures the variable: it stores the
        // number of the step during which the event is raised.
        int step = 1;
        var finishedAt = new List<int>();
        anim.Finished += _ => finishedAt.Add(step);
        anim.Speed = 0.7f;
        anim.Play("Death"); // 0.5 s of clip at 0.7 speed: ends in step 43 (42.86 steps)
        loop.Step(Dt); // the update a new state gets, which sleeps until the end
        int ticket = anim.SleepTicket;
        var wokenAt = new List<int>();
        var shown = new List<string>();
        for (step = 2; step <= 100; step++)
        {
            loop.Step(Dt);
            // A changed ticket means the animator slept or woke in this step. The value is taken
            // over afterwards, so the next step is compared with its own start.
            if (anim.SleepTicket != ticket) wokenAt.Add(step);
            ticket = anim.SleepTicket;
            var key = sprite.Frame!.Value.Key;
            if (shown.Count == 0 || shown[^1] != key) shown.Add(key);
        }
        Assert.Equal(new[] { 43 }, finishedAt);
        // The single wake falls in the very step that reports the end; the frame changes before it
        // happened without one.
        Assert.Equal(finishedAt, wokenAt);
        Assert.Equal(new[] { "hero/Death/0", "hero/Death/1", "hero/Death/2" }, shown);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("disable")]
    [InlineData("deactivate")]
    public void A_paused_or_switched_off_animator_keeps_its_picture_until_it_runs_again(string how)
    {
        var (anim, sprite) = Make();
        anim.Play("Walk"); // 10 fps
        Run(0.15f); // on frame 1, which nobody has looked at yet
        Switch(false);
        Run(0.3f);
        // The stop has to fix the picture at frame 1 even though nobody had read it. Had playback
        // gone on, 0.45 s would be frame 4, wrapped to 0.
        Assert.Equal("hero/Walk/1", sprite.Frame!.Value.Key);

        Switch(true);
        loop.Step(Dt);
        // Compared with the animator's own index, because the test leaves open how far the clock
        // moves while the animator is disabled or inactive.
        Assert.Equal($"hero/Walk/{anim.FrameIndex}", sprite.Frame!.Value.Key);
        // 0.15 s plus one step is 0.167 s, still frame 1.
        if (how == "pause") Assert.Equal(1, anim.FrameIndex); // the clock stood still too

        void Switch(bool on)
        {
            switch (how)
            {
                case "pause": anim.Speed = on ? 1f : 0f; break;
                case "disable": anim.Enabled = on; break;
                default: anim.Entity.SetActive(on); break;
            }
        }
    }
}
