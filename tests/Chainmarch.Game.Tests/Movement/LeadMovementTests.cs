/*
 * Steers a lead hero through a headless game and checks its heading, trail, bumps and touches.
 * Nearly every test follows one path: place the lead, step once, give it a heading by swipe or
 * key, step again, then put something in its way and count frames. Results are read from the
 * lead's public state and from the fixture's lists of damage, sounds and deaths. Blocks are given
 * by their bottom-left corner, so the distances in the tests are measured from the lead's centre
 * to a block's edge.
 */
using System.Numerics;
using Chainmarch.Engine.Input;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Party;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Sound;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Tests.Movement;

public sealed class LeadMovementTests : IDisposable
{
    static readonly Vector2 Right = new(1, 0), Left = new(-1, 0), Up = new(0, 1), Down = new(0, -1);
    readonly LeadFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Headings and positions are floats, so they are compared by distance with a small tolerance.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The common starting point. The first step lets the lead start up and the second turns the
    /// swipe into a heading, so tests go on with a lead that is already under way.
    /// </summary>
    CharacterMovement HeadingRight()
    {
        var lead = f.Lead(at: new Vector2(0, 0));
        f.Step();
        f.Swipe(Right);
        f.Step();
        return lead;
    }

    [Fact]
    public void Before_any_input_the_lead_stands_and_the_first_input_even_a_diagonal_becomes_the_heading()
    {
        var lead = f.Lead(at: new Vector2(3, 3));
        f.Step(30);
        Assert.Equal(new Vector2(3, 3), lead.Entity.Position2);

        // Two keys in one frame add up to a diagonal, which is accepted only because the lead has
        // no heading yet. The keys are released after one frame, and the ten frames that follow
        // show that the heading lasts without input.
        f.Raw.KeysDown.UnionWith(new[] { Key.W, Key.D });
        f.Step();
        f.Raw.KeysDown.Clear();
        f.Step(10);
        Near(Vector2.Normalize(new Vector2(1, 1)), lead.movementDirection);
        Assert.True(lead.Entity.Position2.X > 3 && lead.Entity.Position2.Y > 3);
    }

    public static TheoryData<string, Vector2, Vector2, Vector2> Requests => new()
    {
        // input while heading right: heading on the next frame, heading once a U-turn would be over
        { "up turns up", Up, Up, Up },
        { "down turns down", Down, Down, Down },
        { "same way is ignored", Right, Right, Right },
        { "a diagonal is ignored", Vector2.Normalize(new Vector2(1, 1)), Right, Right },
        { "nothing is ignored", Vector2.Zero, Right, Right },
        // a reversal steps to the clockwise side first, then heads back
        { "left reverses through a U-turn", Left, Down, Left },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Requests_while_heading_right(string why, Vector2 input, Vector2 next, Vector2 settled)
    {
        var lead = HeadingRight();
        int trail = lead.positionsQueue.Count;
        // Taken before the step that turns the lead, so this is where the new trail point has to
        // lie.
        var corner = lead.Entity.Position;
        f.Swipe(input);
        f.Step();
        Near(next, lead.movementDirection);
        if (next != Right)
        {
            // the corner is on the trail, so followers bend where the lead did
            Assert.Equal(corner, lead.positionsQueue[0]);
            // The count is unchanged, so adding the corner at the front also drops a point from
            // the back.
            Assert.Equal(trail, lead.positionsQueue.Count);
        }
        // Twenty frames are a third of a second, longer than the 0.2 s side step, so a U-turn is
        // over and input is open again.
        f.Step(20);
        Near(settled, lead.movementDirection);
        Assert.True(lead.inputAllowed, why);
    }

    [Fact]
    public void Swipes_and_taps_are_ignored_during_a_U_turn_but_keys_still_count()
    {
        var lead = HeadingRight();
        f.Swipe(Left);
        f.Step();
        Assert.False(lead.inputAllowed);
        f.Swipe(Right);
        f.Tap(Left);
        // Checked without a step: the swipe and the tap are turned away as they arrive and are not
        // stored for later.
        Assert.Equal(Vector2.Zero, lead.movementInput);
        f.Raw.KeysDown.Add(Key.Up);
        f.Step();
        f.Raw.KeysDown.Clear();
        Assert.Equal(Vector2.Zero, lead.movementInput); // cleared at the end of the frame it arrived in
    }

    /// <summary>
    /// A left tap turns counterclockwise and a right tap clockwise, as the lead sees it. For
    /// heading (x, y) left gives (-y, x) and right gives (y, -x), so heading right (1, 0) becomes
    /// up (0, 1) or down (0, -1).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2> Taps => new()
    {
        { Up, Left, Left },
        { Up, Right, Right },
        { Right, Left, Up },
        { Right, Right, Down },
        { Left, Left, Down },
        { Down, Right, Left },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_asks_for_a_quarter_turn_relative_to_the_heading(Vector2 heading, Vector2 side, Vector2 expected)
    {
        var lead = f.Lead();
        f.Step();
        f.Swipe(heading);
        f.Step();
        f.Tap(side);
        f.Step();
        Near(expected, lead.movementDirection);
    }

    /// <summary>
    /// There is no heading to turn from yet, so the tapped side itself becomes the heading.
    /// </summary>
    [Fact]
    public void A_tap_before_the_start_sets_off_to_that_side()
    {
        var lead = f.Lead();
        f.Step();
        f.Tap(Left);
        f.Step();
        Near(Left, lead.movementDirection);
    }

    [Fact]
    public void The_on_screen_pad_saying_nothing_does_not_swallow_a_key_press_of_the_same_frame()
    {
        // made before the lead, so each frame it reports zero after the key arrived and before the lead moves
        f.Loop.CreateEntity("pad").AddComponent<ZeroPad>();
        var lead = HeadingRight();
        f.Raw.KeysDown.Add(Key.W);
        f.Step(2);
        Near(Up, lead.movementDirection);
    }

    /// <summary>
    /// Sends a zero swipe every frame. If zero counted as a request it would overwrite the key that
    /// had just been read.
    /// </summary>
    sealed class ZeroPad : Chainmarch.Engine.Component
    {
        protected override void Update() => EventManager.TriggerEvent(EventManager.SWIPE_INPUT, Vector2.Zero);
    }

    [Fact]
    public void Detectors_made_after_the_lead_steer_it_in_the_frame_they_read_and_a_later_request_waits_a_frame()
    {
        var lead = HeadingRight();
        // the real detector, made after the lead as a level's overlay is: it reads in the input phase, before the lead moves
        f.Raw.WindowWidth = 1080;
        f.Loop.CreateEntity("touch").AddComponent<TouchController>();
        f.Raw.MouseLeftDown = true;
        f.Raw.MousePosition = new Vector2(300, 300);
        f.Step();
        // Screen y grows downwards, so going from 300 to 270 is a drag upwards.
        f.Raw.MousePosition = new Vector2(300, 270);
        f.Step();
        Near(Up, lead.movementDirection);
        // The button is released first, so the drag cannot compete with the late request that
        // follows.
        f.Raw.MouseLeftDown = false;
        f.Step();

        // a request made after the lead has moved, as a script's might be, steers it on the next frame only
        var late = f.Loop.CreateEntity("late").AddComponent<LateDetector>();
        late.request = Right;
        f.Step();
        Near(Up, lead.movementDirection);
        f.Step();
        Near(Right, lead.movementDirection);
        Assert.Equal(Vector2.Zero, lead.movementInput);
    }

    /// <summary>
    /// Fires a single swipe from its own Update. It is created after the lead, so by then the lead
    /// has already moved in that frame.
    /// </summary>
    sealed class LateDetector : Chainmarch.Engine.Component
    {
        public Vector2? request;
        protected override void Update()
        {
            if (request is { } r) EventManager.TriggerEvent(EventManager.SWIPE_INPUT, r);
            request = null;
        }
    }

    public static TheoryData<string, float?, float?, Vector2, Vector2> Sides => new()
    {
        // heading up into a wall at speed 6 (a side step of 1.2): how far off a wall stands on the right and on the
        // left (null: none), the heading on the frame of the bump and once settled
        { "both sides open: clockwise first", null, null, Right, Down },
        { "right wall beside the lead", 0.15f, null, Left, Down },
        { "right wall within the side step, though not right beside", 0.9f, null, Left, Down },
        { "right wall beyond the side step", 2f, null, Right, Down },
        { "a dead end: straight back the way it came", 0.15f, 0.15f, Down, Down },
        { "a dead end whose side walls stand within the step", 0.9f, 0.9f, Down, Down },
    };

    /// <summary>
    /// The side step at speed 6 lasts 0.2 s and covers 1.2 units, and a side counts as open only if
    /// that whole way is free. A wall 0.9 away therefore closes the side and one 2 away does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sides))]
    public void Running_into_a_wall_costs_health_plays_the_bump_and_turns_through_a_side_with_room(
        string why, float? rightWall, float? leftWall, Vector2 onBump, Vector2 settled)
    {
        var lead = f.Lead(health: 20, moveSpeed: 6, at: new Vector2(0.5f, 0.5f));
        f.Block(CharacterMovement.WallTag, -5, 1.2f, 11, 1);
        if (rightWall is { } r) f.Block(CharacterMovement.WallTag, 0.5f + r, -8, 0.2f, 9.2f);
        // The block is 0.2 wide, so starting it at 0.3 - l puts its near edge at 0.5 - l, exactly
        // l to the left of the lead.
        if (leftWall is { } l) f.Block(CharacterMovement.WallTag, 0.3f - l, -8, 0.2f, 9.2f);
        f.Step();
        f.Swipe(Up);
        // Stops on the frame of the first bump, so the heading checked next is the one chosen in
        // that frame. The wall is 0.7 ahead and is seen from 0.25 away, which takes about five
        // frames; the limit of 30 only guards against no bump.
        for (int i = 0; i < 30 && f.DamageTaken.Count == 0; i++) f.Step();
        Near(onBump, lead.movementDirection);
        // 18 frames are 0.3 s, enough for the 0.2 s side step and the turn back that follows it.
        f.Step(18);

        Assert.True(f.DamageTaken.Count == 1 && f.DamageTaken[0] == 5f, $"{why}: damage {string.Join(", ", f.DamageTaken)}");
        Assert.Contains(SoundEvent.Collision, f.Sounds);
        Assert.Equal(15f, lead.GetComponent<HeroHealth>()!.currentHealth);
        Assert.Equal(1, lead.wallBumps);
        Near(settled, lead.movementDirection);
        Assert.True(lead.inputAllowed, why);
    }

    /// <summary>
    /// Differs from a dead end in that the way back is closed too. The wall behind has its top edge
    /// at 0.1 and the one ahead starts at 1.2, so the lead has less than 1.1 units in all, short of
    /// its 1.2 step.
    /// </summary>
    [Fact]
    public void Walled_in_on_every_side_the_lead_stands_at_the_wall_instead_of_walking_into_it()
    {
        var lead = f.Lead(health: 20, moveSpeed: 6, at: new Vector2(0.5f, 0.5f));
        f.Block(CharacterMovement.WallTag, -1, 1.2f, 3, 1);
        f.Block(CharacterMovement.WallTag, 0.65f, -1, 0.2f, 2.2f);
        f.Block(CharacterMovement.WallTag, 0.15f, -1, 0.2f, 2.2f);
        f.Block(CharacterMovement.WallTag, -1, -0.1f, 3, 0.2f);
        f.Step();
        f.Swipe(Up);
        for (int i = 0; i < 30 && f.DamageTaken.Count == 0; i++) f.Step();
        var at = lead.Entity.Position2;
        // In two seconds a lead that kept trying would bump again and again, and the count of one
        // below rules that out.
        f.Step(120);

        Assert.Equal(at, lead.Entity.Position2);
        Assert.Equal(1, lead.wallBumps);
        Assert.True(lead.GetComponent<HeroHealth>()!.currentHealth > 0f);
    }

    /// <summary>
    /// A requested U-turn needs a free side. At a wall the lead may go straight back out of a dead
    /// end, but here nothing forces it to turn, so the request is dropped and costs no health.
    /// </summary>
    [Fact]
    public void Asked_to_reverse_with_no_room_on_either_side_the_lead_keeps_its_heading()
    {
        var lead = f.Lead(at: new Vector2(0.5f, 0.5f));
        f.Block(CharacterMovement.WallTag, 0.65f, -10, 0.2f, 30);
        f.Block(CharacterMovement.WallTag, 0.15f, -10, 0.2f, 30);
        f.Step();
        f.Swipe(Up);
        f.Step();
        f.Swipe(Down);
        f.Step(20);
        Near(Up, lead.movementDirection);
        Assert.Empty(f.DamageTaken);
    }

    [Fact]
    public void Caught_between_a_wall_and_a_river_the_lead_stops_bouncing_and_walks_out_along_them()
    {
        // a wall above and a river two cells below: the U-turn off the wall lands the lead in the river at once, and
        // from there it turns the way it stepped aside and walks along the strip, instead of stepping right and left
        // on one spot
        var lead = f.Lead(health: 200, moveSpeed: 5, at: new Vector2(0.5f, 0.5f));
        f.Block(CharacterMovement.WallTag, -12, 1.2f, 24, 1);
        f.Block(CharacterMovement.RiverTag, -12, -1.2f, 24, 1);
        f.Step();
        f.Swipe(Up);
        // The strip ends at x 12, and 4 s at speed 5 are enough for 20 units, so passing 12 means
        // the lead has walked right out of it. The two bumps are one on the wall and one on the
        // river, which counts as a wall bump too.
        f.Step(4 * 60);

        Assert.Equal(2, lead.wallBumps);
        Near(Right, lead.movementDirection);
        Assert.True(lead.Entity.Position2.X > 12f, $"still in the strip at {lead.Entity.Position2}");
    }

    /// <summary>
    /// An up key every 36 frames sends the lead back at the wall every 0.6 s. That makes 17 presses
    /// in ten seconds, and at 5 damage each the 500 health cannot run out. The wall reaches to x
    /// 90, farther than the 50 units the lead could walk in that time. The limit of 1.0 leaves 0.05
    /// beyond the 0.95 at which the probe first sees the wall.
    /// </summary>
    [Fact]
    public void A_lead_turned_at_a_wall_again_and_again_bumps_each_time_and_never_creeps_into_it()
    {
        var lead = f.Lead(health: 500, moveSpeed: 5, at: new Vector2(0.5f, 0.5f));
        f.Block(CharacterMovement.WallTag, -10, 1.2f, 100, 2);
        f.Step();
        f.Swipe(Up);
        float highest = float.MinValue;
        for (int frame = 0; frame < 10 * 60; frame++)
        {
            if (frame % 36 == 0) f.Raw.KeysDown.Add(Key.Up);
            f.Step();
            // Released after each step, so a press counts for a single frame.
            f.Raw.KeysDown.Clear();
            highest = MathF.Max(highest, lead.Entity.Position2.Y);
        }

        // the probe sees a quarter unit ahead: the lead's centre never passes that far from the wall
        Assert.True(highest <= 1.2f - 0.2f, $"the lead reached y {highest}, into the wall");
        Assert.True(lead.wallBumps >= 10, $"only {lead.wallBumps} bumps");
    }

    [Fact]
    public void A_key_pressed_during_the_side_step_is_the_players_turn_and_the_U_turn_does_not_undo_it()
    {
        var lead = f.Lead(moveSpeed: 6, at: new Vector2(0.5f, 0.5f));
        f.Block(CharacterMovement.WallTag, -5, 1.2f, 11, 1);
        f.Step();
        f.Swipe(Up);
        for (int i = 0; i < 30 && f.DamageTaken.Count == 0; i++) f.Step();
        Near(Right, lead.movementDirection);
        // in the side step (heading right) the player turns down, and then left, before the step is over
        foreach (var (key, heading) in new[] { (Key.Down, Down), (Key.Left, Left) })
        {
            f.Step(2);
            f.Raw.KeysDown.Add(key);
            f.Step();
            f.Raw.KeysDown.Clear();
            Near(heading, lead.movementDirection);
        }
        // Half a second is well past the end of the side step. A U-turn still pending would have
        // turned the lead down by now.
        f.Step(30);
        Near(Left, lead.movementDirection);
        Assert.True(lead.inputAllowed);
    }

    [Fact]
    public void After_a_U_turn_the_lead_walks_away_from_the_wall_it_left()
    {
        var lead = f.Lead(at: new Vector2(0.5f, 0.5f));
        f.Block(CharacterMovement.WallTag, -2, 2, 5, 2);
        f.Step();
        f.Swipe(Up);
        // Of these 120 frames about 13 go on reaching the wall and 12 on the side step. The
        // remaining 95 or so at 0.1 units carry the lead far below -3, so falling short would mean
        // it got held up.
        f.Step(120);
        Assert.Single(f.DamageTaken);
        Near(Down, lead.movementDirection);
        Assert.True(lead.Entity.Position2.Y < -3f, $"still at {lead.Entity.Position2}");
    }

    [Theory]
    // a wall ahead and a river behind: the U-turn runs back into the river after a short or a long walk
    [InlineData(0.6f, 0f)]   // back within half a second: the bump shield takes it
    [InlineData(4f, 5f)]     // the shield has run out: it hurts again
    public void A_bump_soon_after_another_is_absorbed_by_the_shield(float gapBehind, float secondDamage)
    {
        f.Lead(health: 20, moveSpeed: 6, at: new Vector2(0.5f, 0.5f));
        f.Block(CharacterMovement.WallTag, -3, 1.2f, 7, 1);
        // The river's top edge lies gapBehind below the start. With 0.6 the lead is back at it
        // about 20 frames after the first bump, and with 4 after nearly a second.
        f.Block(CharacterMovement.RiverTag, -3, 0.5f - gapBehind - 1f, 7, 1);
        f.Step();
        f.Swipe(Up);
        f.Step(90);
        Assert.True(f.DamageTaken.Count >= 2, $"only {f.DamageTaken.Count} bumps");
        // An absorbed bump is still reported, with damage 0, so the list has two entries in both
        // rows. Later bumps within the 90 frames are not judged.
        Assert.Equal(new[] { 5f, secondDamage }, f.DamageTaken.Take(2));
        if (secondDamage == 0f) Assert.Contains(SoundEvent.ShieldHit, f.Sounds);
    }

    [Fact]
    public void Other_tags_ahead_are_not_obstacles()
    {
        var lead = f.Lead(at: new Vector2(0.5f, 0.5f));
        // The first block is a trigger and the second stays solid. The lead walks through both, so
        // the tag decides what stops it and not the kind of collider.
        f.Block("Loot", -2, 0.8f, 5, 1).GetComponent<Chainmarch.Engine.Physics.BoxCollider>()!.IsTrigger = true;
        f.Block("Decor", -2, 2.5f, 5, 1);
        f.Step();
        f.Swipe(Up);
        f.Step(60);
        Assert.Empty(f.DamageTaken);
        Near(Up, lead.movementDirection);
    }

    [Fact]
    public void Rooted_the_lead_stands_still_and_the_root_runs_down_only_while_the_game_is_not_paused()
    {
        var lead = HeadingRight();
        lead.ApplyRoot(0.3f);
        // 0.3 s and 0.2 s make 0.5 s, or 30 frames. The lead is still held after 20 unpaused
        // frames and is free again within 40.
        lead.ApplyRoot(0.2f); // roots stack
        var at = lead.Entity.Position2;
        // Copied, so that the later comparison is with the trail as it was and not with the same
        // live list.
        var trail = lead.positionsQueue.ToList();

        GameState.gameIsPaused = true;
        f.Step(120);
        Assert.Equal(0.5f, lead.rootTimer, 4);
        GameState.gameIsPaused = false;

        f.Step(20);
        Assert.Equal(at, lead.Entity.Position2);
        Assert.Equal(trail, lead.positionsQueue);
        f.Step(20);
        Assert.True(lead.Entity.Position2.X > at.X);
    }

    public static TheoryData<CalculationType, float, float> SpeedModifiers => new()
    {
        // a MoveSpeed modifier on a hero of speed 6, and the speed the lead walks at
        { CalculationType.Absolute, 3f, 9f },
        { CalculationType.Relative, -0.5f, 3f },
        { CalculationType.Set, 150f, 99f },
        { CalculationType.Set, -4f, 0f },
    };

    /// <summary>
    /// Absolute adds (6 + 3 = 9), Relative scales (6 * 0.5 = 3) and Set replaces. The result is
    /// kept between 0 and 99, so a negative speed cannot make the lead walk backwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpeedModifiers))]
    public void A_MoveSpeed_modifier_changes_the_leads_speed_within_its_limits(CalculationType calc, float value, float expected)
    {
        var lead = HeadingRight();
        // The modifier lasts 10 s, far longer than the half second measured.
        lead.GetComponent<Hero>()!.stats.AddStatModifier(new StatModifier(StatType.MoveSpeed, calc, value, 10f));
        float x = lead.Entity.Position2.X;
        f.Step(30);
        Assert.Equal(expected, lead.effectiveSpeed, 3);
        Assert.Equal(x + expected * 30 * LeadFixture.Dt, lead.Entity.Position2.X, 3);
    }

    /// <summary>
    /// The step is fixed in time and not in length, so it is shorter for a slow lead: 1.2 to 1.45
    /// units at speed 6, and 0.6 to 0.725 at speed 3.
    /// </summary>
    [Theory]
    [InlineData(6f)]
    [InlineData(3f)]
    public void A_U_turns_side_step_lasts_a_fifth_of_a_second_at_any_speed(float speed)
    {
        var lead = f.Lead(moveSpeed: speed);
        f.Step();
        f.Swipe(Right);
        f.Step();
        // Before and after the side step the lead moves only along x, so the whole change in y
        // belongs to that step.
        float y = lead.Entity.Position2.Y;
        f.Swipe(Left);
        f.Step(40);
        Near(Left, lead.movementDirection);
        // the side leg goes the clockwise way, down; whole frames make it up to two frames longer
        float leg = y - lead.Entity.Position2.Y;
        Assert.InRange(leg, speed * 0.2f, speed * (0.2f + 2.5f * LeadFixture.Dt));
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.3f, false)]
    public void The_wall_probe_sees_a_quarter_unit_ahead_of_the_lead(float gap, bool bumps)
    {
        // a lead that stands still, so it keeps looking from the same place
        var lead = f.Lead(moveSpeed: 0f, at: new Vector2(0.5f, 0.5f));
        f.Block(CharacterMovement.WallTag, 0.5f + gap, -1f, 1f, 3f);
        f.Step();
        f.Swipe(Right);
        // Over two frames in front of the near wall there is one hit only, so standing within
        // reach of it does not hurt again on each frame.
        f.Step(2);
        Assert.Equal(bumps ? new[] { 5f } : Array.Empty<float>(), f.DamageTaken);
        Assert.Equal(new Vector2(0.5f, 0.5f), lead.Entity.Position2);
    }

    [Fact]
    public void The_trail_gains_a_point_per_distance_and_keeps_its_length()
    {
        var lead = HeadingRight();
        var start = lead.Entity.Position;
        f.Step(120); // 12 units at speed 6
        Assert.Equal(10, lead.positionsQueue.Count);
        // Index 0 is the newest point, so x falls as the index grows. The lead moves 0.1 a frame
        // and can only drop a point at the end of a frame, hence a range and not one exact
        // spacing.
        for (int i = 0; i + 1 < lead.positionsQueue.Count; i++)
            Assert.InRange(lead.positionsQueue[i].X - lead.positionsQueue[i + 1].X, 0.79f, 0.91f);
        Assert.Equal(lead.positionsQueue[3], lead.GetPointAtIndex(3));
        // An index past the end gives zero and does not throw.
        Assert.Equal(Vector3.Zero, lead.GetPointAtIndex(10));
        // Ten points cover about 9 of the 12 units walked, so the oldest points near the start
        // must have been dropped.
        Assert.True(lead.positionsQueue[^1].X > start.X);
    }

    /// <summary>
    /// 290 frames are 4.83 s and 305 are 5.08 s, one on each side of the five-second limit. The
    /// second lead is created after the first event, so only the failed level can stop it. Its
    /// position is read without a step in between, which shows that there is no delay.
    /// </summary>
    [Fact]
    public void After_the_last_enemy_the_lead_walks_on_for_five_seconds_and_a_failed_level_stops_it_at_once()
    {
        var lead = HeadingRight();
        EventManager.TriggerEvent(EventManager.LAST_ENEMY_DEAD, "");
        f.Step(290);
        Assert.False(lead.gameOver);
        f.Step(15);
        Assert.True(lead.gameOver);
        var at = lead.Entity.Position2;
        f.Step(10);
        Assert.Equal(at, lead.Entity.Position2);

        var other = f.Lead(heroID: 2, at: new Vector2(0, 5));
        f.Step();
        f.Swipe(Up);
        f.Step();
        EventManager.TriggerEvent(EventManager.LEVEL_FAILED, "");
        var stop = other.Entity.Position2;
        f.Step(5);
        Assert.Equal(stop, other.Entity.Position2);
    }

    [Fact]
    public void Running_into_its_own_party_hurts_the_lead_once_it_is_moving()
    {
        var lead = f.Lead(health: 20, at: new Vector2(0, 0));
        f.Hero(heroID: 2, at: new Vector2(0, 0));
        f.Step(3);
        Assert.Empty(f.DamageTaken); // touching before the start does nothing

        f.Swipe(Right);
        f.Step(3);
        // 0.6 units away is less than the 0.75 width of a hero's box, so the two overlap from the
        // moment this one is placed.
        f.Hero(heroID: 3, at: lead.Entity.Position2 + new Vector2(0.6f, 0));
        f.Step(3);
        // Three frames of contact give a single hit. The group shield is up afterwards.
        Assert.Equal(new[] { 3f }, f.DamageTaken);
        Assert.Contains(SoundEvent.Collision, f.Sounds);
        Assert.True(lead.GetComponent<Hero>()!.stats.GetActiveStatValue(StatType.GroupShield) > 0f);
    }

    public static TheoryData<string, int, string> LootCases => new()
    {
        // what lies ahead, heroes already in the party (the run allows two), what the touch did
        { "hero", 1, "effect,pickup 7,consumed" },
        { "hero", 2, "effect" },                 // a full party leaves the hero lying
        { "boon", 2, "effect,boon,applied to party" },
        { "coin", 2, "effect,coin" },
    };

    /// <summary>
    /// The stubs write to one shared journal, so the test checks the order of the calls as well as
    /// the calls themselves. The loot stubs do not remove themselves, yet each entry appears once
    /// over three frames, so one touch is handled once.
    /// </summary>
    [Theory]
    [MemberData(nameof(LootCases))]
    public void Touching_loot_takes_what_it_holds(string kind, int partySize, string expected)
    {
        var journal = new List<string>();
        var party = f.Loop.CreateEntity("party");
        var lead = f.Lead(at: new Vector2(0, 0));
        // The boon has to go to the entity above the lead, so the lead needs a parent that the
        // stub can recognise.
        lead.Entity.SetParent(party);
        f.Loop.CreateEntity("effects", lead.Entity).AddComponent<EffectStub>(e => e.journal = journal);
        for (int id = 1; id <= partySize; id++) PartyService.AddHero(id);
        // Used only as the owner of the subscriptions. It keeps its own empty journal and sits
        // outside the lead, so it adds nothing to the result.
        var sink = f.Loop.CreateEntity("sink").AddComponent<EffectStub>();
        EventManager.Subscribe(EventManager.HERO_PICKUP, p => journal.Add($"pickup {p}"), sink);
        EventManager.Subscribe(EventManager.BOON_PICKUP, _ => journal.Add("boon"), sink);
        f.Step();
        f.Swipe(Right);
        f.Step();

        // The near edge is at 0.5 and the lead's box reaches 0.375 ahead of its centre, so at 0.1
        // units a frame they meet within the three frames below.
        var loot = f.Block(CharacterMovement.LootTag, 0.5f, -0.5f, 0.5f, 1f);
        loot.GetComponent<Chainmarch.Engine.Physics.BoxCollider>()!.IsTrigger = true;
        switch (kind)
        {
            case "hero": loot.AddComponent<HeroLootStub>(l => l.journal = journal); break;
            case "boon": loot.AddComponent<BoonLootStub>(l => (l.journal, l.party) = (journal, party)); break;
            default: loot.AddComponent<CoinLootStub>(l => l.journal = journal); break;
        }
        f.Step(3);
        Assert.Equal(expected, string.Join(",", journal));
    }

    sealed class EffectStub : Chainmarch.Engine.Component, ILootEffectSpawner
    {
        public List<string> journal = new();
        public void PlayPickupEffect(Vector3 at) => journal.Add("effect");
    }

    sealed class HeroLootStub : Chainmarch.Engine.Component, IHeroLoot
    {
        public List<string> journal = new();
        public int LootHeroID => 7;
        public void Consume() => journal.Add("consumed");
    }

    /// <summary>
    /// Compares the receiver with the expected party and writes down the name of any other, so a
    /// failure shows where the boon went.
    /// </summary>
    sealed class BoonLootStub : Chainmarch.Engine.Component, IBoonLoot
    {
        public List<string> journal = new();
        public Chainmarch.Engine.Entity? party;
        public void ApplyBoon(Chainmarch.Engine.Entity? to) => journal.Add(to == party ? "applied to party" : $"applied to {to?.Name}");
    }

    sealed class CoinLootStub : Chainmarch.Engine.Component, ICoinLoot
    {
        public List<string> journal = new();
        public void LootCoin() => journal.Add("coin");
    }

    public static TheoryData<int, float, float, float, float> Rams => new()
    {
        // lead hero, lead health, enemy health, lead health after, enemy health after
        { 1, 20, 30, 0, 10 },     // a stronger enemy kills the lead
        { 0, 20, 12, 11, -8 },    // the knight takes three quarters of the bump
        { 6, 20, 25, 0, -5 },     // the barbarian rams for half again its health
    };

    /// <summary>
    /// Each side loses what the other had before the hit. The plain lead takes 30 and stops at 0,
    /// while the enemy keeps 30 - 20 = 10. The knight loses 0.75 * 12 = 9 and keeps 11. The
    /// barbarian deals 20 * 1.5 = 30, which takes the enemy from 25 to -5, and still dies of the 25
    /// it takes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rams))]
    public void Ramming_an_enemy_trades_health(int heroID, float leadHealth, float enemyHealth, float leadAfter, float enemyAfter)
    {
        var lead = f.Lead(heroID: heroID, health: leadHealth, at: new Vector2(0, 0));
        f.Step();
        f.Swipe(Right);
        f.Step();
        var enemy = f.Block(CharacterMovement.EnemyTag, 0.4f, -0.5f, 0.8f, 1f);
        var health = enemy.AddComponent<StubHealth>(h => h.health = enemyHealth);
        f.Step(2);
        Assert.Equal(leadAfter, lead.GetComponent<HeroHealth>()!.currentHealth, 3);
        Assert.Equal(enemyAfter, health.health, 3);
        if (leadAfter <= 0) Assert.Equal(new[] { heroID }, f.HeroDeaths);
    }

    /// <summary>
    /// Both enemies stand on the same spot, so the lead reaches them in the same frame. The first
    /// takes its 20 and kills it. The second must keep all 30, which fails if the remaining
    /// contacts are still handled after the death.
    /// </summary>
    [Fact]
    public void A_lead_killed_by_a_ram_touches_nothing_else_that_frame()
    {
        var lead = f.Lead(heroID: 1, health: 20, at: new Vector2(0, 0));
        f.Step();
        f.Swipe(Right);
        f.Step();
        var strong = f.Block(CharacterMovement.EnemyTag, 0.4f, -0.5f, 0.8f, 1f).AddComponent<StubHealth>(h => h.health = 30);
        var second = f.Block(CharacterMovement.EnemyTag, 0.4f, -0.5f, 0.8f, 1f).AddComponent<StubHealth>(h => h.health = 30);
        f.Step(2);
        Assert.Equal(new[] { 1 }, f.HeroDeaths);
        Assert.Equal(10f, strong.health, 3);
        Assert.Equal(30f, second.health, 3);
    }

    /// <summary>
    /// Health is not stopped at zero, so the tests can read how far a hit went past it. Death does
    /// nothing, because the lead's side is what is being checked.
    /// </summary>
    sealed class StubHealth : Chainmarch.Engine.Component, IHealth
    {
        public float health;
        public bool IsAlive() => health > 0;
        public float TakeDamage(float dmg) { health -= dmg; return dmg; }
        public void RestoreHealth(float amount) { }
        public void Death() { }
        public float GetHealth() => health;
        public float GetHealthPctg() => health;
        public float GetMaxHealth() => health;
    }
}
