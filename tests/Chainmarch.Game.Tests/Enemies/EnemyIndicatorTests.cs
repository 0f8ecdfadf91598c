/*
 * Checks the arrow that points from the party's lead to the nearest enemy: which enemy it picks,
 * when it hides, where it sits on the window and which way it turns. The first tests put a hero
 * party, enemies and an EnemyIndicator into a LevelFixture by hand and read Target and image after
 * a step or two. The last one takes the indicator from a running fight and checks, frame by frame,
 * that the arrow stays clear of the HUD.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Tests.Party;

namespace Chainmarch.Game.Tests.Enemies;

public class EnemyIndicatorTests
{
    // the fixture's camera shows 1280 x 720 window pixels at 32 pixels per unit, centred on the lead at the origin
    const int W = 1280, H = 720;
    /// <summary>
    /// 720 / 20 gives 36 window pixels, the distance the arrow keeps from the window's edges.
    /// </summary>
    const float Offset = H / 20f;

    static EnemyIndicator Indicator(LevelFixture f)
    {
        var e = Entity.Create("Indicator");
        var indicator = e.AddComponent<EnemyIndicator>();
        return indicator;
    }

    /// <summary>
    /// Makes a group of one, so the returned enemy is its own lead and carries the EnemyMovement
    /// that the tests switch off.
    /// </summary>
    static Entity Enemy(LevelFixture f, float x, float y) => f.EnemyGroup(new Vector3(x, y, 0), 1).GetLead()!;

    /// <summary>
    /// Both points of a row lie 15 units from the lead at the origin; for (-12, 9) that is the root
    /// of 144 + 81. Registration order is then all that can decide between them.
    /// </summary>
    public static TheoryData<float, float, float, float> Ties => new()
    {
        { 0f, 15f, 15f, 0f },
        { 15f, 0f, 0f, 15f },
        { -12f, 9f, 9f, -12f },
    };

    [Theory]
    [MemberData(nameof(Ties))]
    public void Of_two_equally_near_enemies_it_points_at_the_one_registered_first(float ax, float ay, float bx, float by)
    {
        using var f = new LevelFixture();
        f.HeroParty(Vector3.Zero, 0);
        var first = Enemy(f, ax, ay);
        Enemy(f, bx, by);
        var indicator = Indicator(f);
        // Walking would bring one of the two nearer and break the tie, so both are stopped before
        // the first step.
        foreach (var e in EnemyService.GetEnemies().OfType<Enemy>()) e.GetComponent<EnemyMovement>()!.Enabled = false;

        f.Step(2);

        Assert.Same(first, indicator.Target);
        Assert.True(indicator.image!.Visible);
    }

    [Fact]
    public void It_hides_while_the_nearest_enemy_is_close_or_there_is_no_lead()
    {
        using var f = new LevelFixture();
        var indicator = Indicator(f);
        // The enemy is far enough away to be pointed at, but without a hero party there is no lead
        // to measure from, so the image stays hidden.
        Enemy(f, 30, 0);
        f.Step(2);
        Assert.False(indicator.image!.Visible);

        var party = f.HeroParty(Vector3.Zero, 0);
        f.Step(2);
        Assert.True(indicator.image.Visible);

        // Half the window's height shows 360 / 32 = 11.25 units, so an enemy 5 units up is well in
        // view. It is now the nearest and hides the arrow, although the other one is still far
        // off.
        Enemy(f, 0, 5);
        f.Step();
        Assert.False(indicator.image.Visible);
        Assert.Null(indicator.Target);
    }

    /// <summary>
    /// The arrow sits on the window's border pulled in by Offset. An enemy at (100, 0) gives x =
    /// 1280 - 36 = 1244 and y = 360. World y runs up and window y down, so an enemy above gives y =
    /// 36.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Placements => new()
    {
        // enemy position, arrow position on the window (y down), arrow angle (counter-clockwise, 0 = right)
        { 100f, 0f, W - Offset, H / 2f, 0f },
        { 0f, 100f, W / 2f, Offset, 90f },
        { -100f, 0f, Offset, H / 2f, 180f },
        { 0f, -100f, W / 2f, H - Offset, -90f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_arrow_sits_at_the_screen_edge_towards_the_enemy(float ex, float ey, float sx, float sy, float angle)
    {
        using var f = new LevelFixture();
        f.HeroParty(Vector3.Zero, 0);
        var enemy = Enemy(f, ex, ey);
        enemy.GetComponent<EnemyMovement>()!.Enabled = false;
        var indicator = Indicator(f);

        f.Step(2);

        Assert.Equal(Offset, indicator.offset);
        Assert.Equal(sx, indicator.image!.ScreenPosition.X, 2);
        Assert.Equal(sy, indicator.image.ScreenPosition.Y, 2);
        Assert.Equal(angle, indicator.image.Rotation, 2);
    }

    // directions from the lead into each corner of the screen and along the top, where the HUD's pieces sit
    [Theory]
    [InlineData("up and left, into the level's panel", -100f, 56f)]
    [InlineData("up and right, into the gold", 100f, 56f)]
    [InlineData("straight up over the panel", -15f, 100f)]
    [InlineData("down and left, into the party's health", -100f, -56f)]
    public void In_a_fight_the_arrow_keeps_off_every_piece_of_the_hud_and_still_points_at_the_enemy(string where, float dx, float dy)
    {
        using var f = new Fights.FightFixture(profile: () => Fights.FightFixture.Goblins(cap: 50, interval: 60f));
        Chainmarch.Game.Persistence.ProgressManager.GetRunSave().activeHeroes = new List<int> { 0, 1, 2 };
        f.Start();
        var indicator = f.Fight.Root.GetComponentInChildren<EnemyIndicator>()!;
        var loader = f.Fight.Root.GetComponentInChildren<EnemyLoader>()!;
        var lead = HeroService.GetObjectForHero(PartyService.GetHeroAtPosition(0))!;
        // Placed relative to the lead, so dx and dy are the direction the arrow has to show; the
        // enemy is then stopped to keep it so.
        var group = EnemyGroups.Spawn(loader, lead.Position + new Vector3(dx, dy, 0), new[] { "enemy_forest_goblin" })!;
        group.GetLead()!.GetComponent<EnemyMovement>()!.Enabled = false;

        var zones = new List<RectF>();
        for (int frame = 0; frame < 30; frame++)
        {
            f.Step();
            var list = f.Loop.Record(W, H);
            zones.Clear();
            Levels.HudZone.Collect(indicator.hud, zones, new List<Levels.HudZone>());
            // Without enough zones the overlap check below would pass for want of anything to
            // overlap.
            Assert.True(zones.Count >= 3, $"{where}: the HUD marks its pieces ({zones.Count} found)");
            var arrow = indicator.image!;
            Assert.True(arrow.Visible, $"{where}, frame {frame}: no arrow");
            float reach = arrow.Reach(Engine.Rendering.Camera.Main);
            var at = arrow.ScreenPosition;
            // A square of side 2 * reach around the centre, so the check does not depend on how
            // the arrow is turned.
            var covers = new RectF(at.X - reach, at.Y - reach, 2 * reach, 2 * reach);
            // Two rectangles overlap when their spans cross on both axes. The comparisons are
            // strict, so edges that only touch are allowed.
            foreach (var z in zones)
                Assert.False(covers.X < z.Right && z.X < covers.Right && covers.Y < z.Bottom && z.Y < covers.Bottom,
                    $"{where}, frame {frame}: the arrow at {at} reaches over the HUD piece at {z}");
            Assert.True(at.X >= indicator.offset && at.X <= W - indicator.offset && at.Y >= indicator.offset && at.Y <= H - indicator.offset,
                $"{where}, frame {frame}: the arrow at {at} left the screen's edge band");
            // it turns towards the enemy from where it stands (the angle is counter-clockwise, y up)
            var toEnemy = list.Camera.WorldToScreen(new Vector2(group.GetLead()!.Position.X, group.GetLead()!.Position.Y)) - at;
            // The sine is negated because window y runs down: an angle of 90 degrees gives (0,
            // -1), which is up on the window.
            var facing = new Vector2(MathF.Cos(arrow.Rotation * MathF.PI / 180f), -MathF.Sin(arrow.Rotation * MathF.PI / 180f));
            // Both vectors have length 1, so a dot product above 0.7 allows the arrow to be about
            // 45 degrees off the exact direction.
            Assert.True(Vector2.Dot(Vector2.Normalize(toEnemy), facing) > 0.7f, $"{where}, frame {frame}: the arrow turns away from the enemy");
            // and it is drawn under the HUD's layer
            Assert.True(arrow.Layer < Engine.UI.UiSystem.DrawLayer);
        }
    }
}
