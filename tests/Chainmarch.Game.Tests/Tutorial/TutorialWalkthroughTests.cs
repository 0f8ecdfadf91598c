using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Input;
using Chainmarch.Game.Core;
using Chainmarch.Game.Drops;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Tutorial;

namespace Chainmarch.Game.Tests.Tutorial;

/// <summary>A bot at the keys plays the first start from the consent question to the world; it only presses keys.</summary>
public class TutorialWalkthroughTests : IDisposable
{
    readonly TutorialFixture f = new(boot: false);

    public void Dispose() => f.Dispose();

    readonly InputSnapshot keys = new() { WindowWidth = 1280, WindowHeight = 720 };
    int frame;

    void Hold(params Key[] pressed)
    {
        keys.KeysDown.Clear();
        keys.KeysDown.UnionWith(pressed);
        f.Loop.Step(TutorialFixture.Frame, keys);
        keys.KeysDown.Clear();
        f.Loop.Step(TutorialFixture.Frame, keys);
        frame += 2;
    }

    void Idle()
    {
        keys.KeysDown.Clear();
        f.Loop.Step(TutorialFixture.Frame, keys);
        frame++;
    }

    [Fact]
    public void A_bot_at_the_keys_plays_the_first_start_through_to_the_world()
    {
        f.game.Boot();
        var said = new List<string>();
        for (int guard = 0; guard < 60 * 240; guard++)
        {
            if (said.Count > 0 && f.Active.Name == LevelIds.World) break;
            var m = f.FindManager();
            if (m == null)
            {
                // the consent question opens on its main action
                if (ShellManager.instance?.gameManager?.consentForm is { IsShown: true }) Hold(Key.Enter);
                else Idle();
                Thread.Sleep(1); // the save is read on another thread, in wall-clock time
                continue;
            }
            if (m.dialogModal is { IsOpen: true, IsAnimating: false } || m.controlModal is { IsOpen: true, IsAnimating: false }
                || m.attackModal is { IsOpen: true, IsAnimating: false })
            {
                if (m.dialogModal!.IsOpen && (said.Count == 0 || said[^1] != f.Said)) said.Add(f.Said);
                Hold(Key.Enter);
                continue;
            }
            // back in the level Enter must not land on the skip
            Assert.NotEqual("Skip", f.Loop.UI.Selected?.Name);
            if (m.turnModal is { Alpha: > 0f }) { Hold(Key.Right); continue; }
            if (frame % 6 == 0 && Steer(m) is { } key) Hold(key);
            else Idle();
        }

        Assert.True(f.Active.Name == LevelIds.World && said.Count > 7, string.Join(" / ", said) + " :: " + string.Join("\n", f.game.Lines.Select(l => l.message).Where(l => l.Contains("tut") || l.Contains("Tut") || l.Contains("Whoa") || l.Contains("SNAKE")).Take(40)));
        Assert.Equal(new[]
        {
            TutorialManager.CrashText, TutorialManager.TurnText, TutorialManager.TurnedText, TutorialManager.SnakeText,
            TutorialManager.GroupText, TutorialManager.HelpText, TutorialManager.LastText, TutorialManager.LunchText,
        }, said);
        f.AssertEndedCleanly();
    }

    // heads for the nearest snake shown, else the stray hero; around the trees between the road and the clearing
    static Key? Steer(TutorialManager m)
    {
        var lead = m.partyManager?.GetLead();
        var mover = lead?.GetComponent<Chainmarch.Game.Party.CharacterMovement>();
        if (lead == null || mover == null || !mover.inputAllowed) return null;
        Vector2? target = null;
        float best = float.MaxValue;
        foreach (var g in new[] { m.firstEnemy, m.lastEnemy }.Concat(m.allEnemies))
        {
            if (!g.IsAlive()) continue;
            foreach (var h in g!.GetComponentsInChildren<EnemyHealth>())
            {
                if (!h.IsAlive()) continue;
                float d = Vector2.Distance(h.Entity.Position2, lead.Position2);
                if (d < best) { best = d; target = h.Entity.Position2; }
            }
        }
        if (target == null && m.heroLoot.IsAlive() && m.heroLoot!.GetComponent<HeroLoot>() is { Consumed: false }) target = m.heroLoot.Position2;
        if (target is not { } t) return null;
        var at = lead.Position2;
        // the trees north of the road end at x 26: cross between road and clearing east of them
        if (at.X < 26.8f && (at.Y < 6.5f) != (t.Y < 6.5f)) t = new Vector2(27.8f, at.Y);
        var gap = t - at;
        var want = MathF.Abs(gap.X) > MathF.Abs(gap.Y) ? new Vector2(MathF.Sign(gap.X), 0) : new Vector2(0, MathF.Sign(gap.Y));
        if (want == mover.movementDirection || want == Vector2.Zero) return null;
        return want.X > 0 ? Key.Right : want.X < 0 ? Key.Left : want.Y > 0 ? Key.Up : Key.Down;
    }
}
