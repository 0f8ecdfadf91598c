/*
 * Checks that rebound steering keys drive movement, survive a restart and can be changed from the
 * pause menu. The first two tests share one TestGame per test instance; the menu test drives a
 * MenuFight of its own. Bindings are changed through SteeringInput or the menu, then judged by the
 * movement vector, the slot contents or the stored Prefs value. Each direction has numbered slots,
 * 0 and 1 here, and a key serves one slot at a time.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Party;
using Chainmarch.Game.Tests.Core;
using Chainmarch.TestSupport;

namespace Chainmarch.Game.Tests.Party;

public sealed class SteeringKeysTests : IDisposable
{
    readonly TestGame game = new("chainmarch-keys");

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up through the game on each access, so it follows the current Loop instead of holding
    /// on to the one from before a Restart.
    /// </summary>
    SteeringKeys Keys => game.Loop.Input.SteeringKeys;

    /// <summary>
    /// Steps one frame with the keys held and reads the move action while they are still down. The
    /// empty second step releases them, so one call's keys do not leak into the next.
    /// </summary>
    Vector2 MoveWith(params Key[] held)
    {
        var map = game.Loop.Input.CreatePlayerActions();
        map.Enable();
        var snapshot = new InputSnapshot();
        foreach (var k in held) snapshot.KeysDown.Add(k);
        game.Loop.Step(1 / 60f, snapshot);
        var v = map.FindAction(InputSystem.MoveAction)!.ReadVector();
        game.Loop.Step(1 / 60f, new InputSnapshot());
        map.Disable();
        return v;
    }

    [Fact]
    public void A_bound_key_steers_at_once_is_kept_and_a_key_taken_elsewhere_trades_places()
    {
        Assert.Equal(new Vector2(0, 1), MoveWith(Key.W));
        Assert.Equal(new Vector2(0, 1), MoveWith(Key.Up));

        Assert.True(SteeringInput.BindKey(Keys, SteerDirection.Up, 0, Key.I));
        Assert.Equal(new Vector2(0, 1), MoveWith(Key.I));
        Assert.Equal(Vector2.Zero, MoveWith(Key.W));
        Assert.Equal(new Vector2(0, 1), MoveWith(Key.Up)); // the second key still works

        // D steers right; bound to up, right takes the I up gave away
        Assert.True(SteeringInput.BindKey(Keys, SteerDirection.Up, 0, Key.D));
        Assert.Equal(new Vector2(0, 1), MoveWith(Key.D));
        Assert.Equal(new Vector2(1, 0), MoveWith(Key.I));

        // These keys are refused, as is a number that names no key; the slot must still hold its
        // default afterwards.
        foreach (var kept in new[] { Key.Escape, Key.Tab, Key.Enter, Key.Space, Key.F11, Key.None, (Key)999 })
            Assert.False(SteeringInput.BindKey(Keys, SteerDirection.Left, 1, kept), $"{kept} was bound");
        Assert.Equal(Key.Left, Keys.Get(SteerDirection.Left, 1));

        game.Restart();
        SteeringInput.LoadKeyBindings(game.Loop.Input.SteeringKeys);
        Assert.Equal(new Vector2(0, 1), MoveWith(Key.D));
        Assert.Equal(new Vector2(1, 0), MoveWith(Key.I));
    }

    [Fact]
    public void Damaged_or_doubled_stored_keys_fall_back_to_their_defaults_with_a_warning()
    {
        // Up holds an undefined key and Down a refused one, while Left and Right both claim K.
        // Left keeps K and Right falls back to D, which makes three warnings for four stored
        // values.
        Prefs.SetInt(SteeringInput.KeyPrefKey(SteerDirection.Up, 0), 9999);
        Prefs.SetInt(SteeringInput.KeyPrefKey(SteerDirection.Down, 0), (int)Key.Escape);
        Prefs.SetInt(SteeringInput.KeyPrefKey(SteerDirection.Left, 0), (int)Key.K);
        Prefs.SetInt(SteeringInput.KeyPrefKey(SteerDirection.Right, 0), (int)Key.K);
        SteeringInput.LoadKeyBindings(Keys);

        Assert.Equal(new[] { Key.W, Key.S, Key.K, Key.D },
            new[] { SteerDirection.Up, SteerDirection.Down, SteerDirection.Left, SteerDirection.Right }.Select(d => Keys.Get(d, 0)));
        Assert.Equal(3, game.Log.Lines.Count(l => l.level == LogLevel.Warning && l.message.Contains("not a usable steering key")));
        // The bad entry is deleted as well as ignored, so it is not there to be read at the next
        // load.
        Assert.False(Prefs.HasKey(SteeringInput.KeyPrefKey(SteerDirection.Up, 0)));
    }

    [Fact]
    public void The_menu_takes_the_next_key_for_the_chosen_slot_and_Escape_keeps_the_old_one()
    {
        using var m = new MenuFight(collecting: false);
        m.Menu.Open(Game.PauseMenu.PauseMenuManager.KeysSection);
        m.Menu.OnKeyButton(SteerDirection.Left, 0);
        m.Press(Key.Escape);
        Assert.True(m.Menu.IsOpen, "Escape while choosing a key closed the menu");
        Assert.False(m.Menu.IsCapturingKey);
        Assert.Equal(Key.A, m.Loop.Input.SteeringKeys.Get(SteerDirection.Left, 0));

        m.Menu.OnKeyButton(SteerDirection.Left, 0);
        // Unlike Escape, Tab does not end the capture, so the J that follows still lands in the
        // slot.
        m.Press(Key.Tab);
        Assert.True(m.Menu.IsCapturingKey, "Tab is kept for the focus");
        m.Press(Key.J);
        Assert.False(m.Menu.IsCapturingKey);
        Assert.Equal(Key.J, m.Loop.Input.SteeringKeys.Get(SteerDirection.Left, 0));
        Assert.Equal((int)Key.J, Prefs.GetInt(SteeringInput.KeyPrefKey(SteerDirection.Left, 0), 0));
        var label = m.Menu.keyButtons[(SteerDirection.Left, 0)].Entity.FindChild("Label")!.GetComponent<Engine.UI.UiText>()!;
        Assert.Equal("J", label.Text);
    }
}
