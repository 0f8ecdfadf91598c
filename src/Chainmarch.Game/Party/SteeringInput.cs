using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.Platform;

namespace Chainmarch.Game.Party;

/// <summary>Shared pieces of the swipe, tap and pad detectors.</summary>
public static class SteeringInput
{
    public const string InputMethodKey = "InputMethod";
    public const int SwipeMethod = 0;
    public const int PadMethod = 1;

    public static bool PadChosen => Prefs.GetInt(InputMethodKey, SwipeMethod) == PadMethod;

    // ---- key bindings ----

    /// <summary>Keys the interface and the host keep for themselves: menus, focus, fullscreen, the frame figures.</summary>
    static readonly Key[] Reserved = { Key.None, Key.Escape, Key.Tab, Key.Enter, Key.Space, Key.F3, Key.F11 };

    public static bool CanSteerWith(Key key) => Enum.IsDefined(key) && Array.IndexOf(Reserved, key) < 0;

    /// <summary>"KeyUp1", "KeyUp2", ... "KeyRight2": where each steering key is kept in the preferences.</summary>
    public static string KeyPrefKey(SteerDirection direction, int slot) => $"Key{direction}{slot + 1}";

    public static IEnumerable<string> KeyPrefKeys()
    {
        foreach (var d in Enum.GetValues<SteerDirection>())
            for (int slot = 0; slot < SteeringKeys.PerDirection; slot++) yield return KeyPrefKey(d, slot);
    }

    /// <summary>Reads the player's steering keys; a damaged or doubled entry falls back to its default.</summary>
    public static void LoadKeyBindings(SteeringKeys keys)
    {
        keys.ResetToDefaults();
        var taken = new HashSet<Key>();
        foreach (var d in Enum.GetValues<SteerDirection>())
            for (int slot = 0; slot < SteeringKeys.PerDirection; slot++)
            {
                var name = KeyPrefKey(d, slot);
                if (!Prefs.HasKey(name)) { taken.Add(keys.Get(d, slot)); continue; }
                var stored = (Key)Prefs.GetInt(name, 0);
                if (!CanSteerWith(stored) || taken.Contains(stored))
                {
                    Log.Warning($"Preference {name} = {(int)stored} is not a usable steering key; using {keys.Get(d, slot)}");
                    Prefs.DeleteKey(name);
                    taken.Add(keys.Get(d, slot));
                    continue;
                }
                keys.Set(d, slot, stored);
                taken.Add(stored);
            }
    }

    /// <summary>
    /// Binds a key to one slot and keeps it. A key already bound elsewhere trades places with the old one, so no two
    /// directions ever share a key. False for a key the menus need.
    /// </summary>
    public static bool BindKey(SteeringKeys keys, SteerDirection direction, int slot, Key key)
    {
        if (!CanSteerWith(key)) return false;
        var old = keys.Get(direction, slot);
        foreach (var d in Enum.GetValues<SteerDirection>())
            for (int s = 0; s < SteeringKeys.PerDirection; s++)
                if ((d != direction || s != slot) && keys.Get(d, s) == key)
                {
                    keys.Set(d, s, old);
                    Prefs.SetInt(KeyPrefKey(d, s), (int)old);
                }
        keys.Set(direction, slot, key);
        Prefs.SetInt(KeyPrefKey(direction, slot), (int)key);
        return true;
    }

    /// <summary>A key as the menus show it: "W", "Up", "5".</summary>
    public static string KeyLabel(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.LeftShift => "L Shift",
        Key.RightShift => "R Shift",
        Key.LeftControl => "L Ctrl",
        Key.RightControl => "R Ctrl",
        Key.LeftAlt => "L Alt",
        Key.RightAlt => "R Alt",
        _ => key.ToString(),
    };

    /// <summary>Window pixels grow downwards; the game's directions grow upwards.</summary>
    public static Vector2 ScreenDeltaToWorld(Vector2 screenDelta) => new(screenDelta.X, -screenDelta.Y);

    // scratch for the answer below, read at once by the caller; one per thread, so games on other threads keep theirs
    [ThreadStatic] static List<Touch>? mouseFingerScratch;

    /// <summary>The fingers down this frame; on the desktop the mouse stands in as the one finger.</summary>
    public static IReadOnlyList<Touch> Fingers(InputSystem input)
    {
        if (input.Touches.Count > 0) return input.Touches;
        var mouseFinger = mouseFingerScratch ??= new List<Touch>(1);
        mouseFinger.Clear();
        var primary = input.PrimaryTouch;
        if (primary.FromMouse && primary.Phase != TouchPhase.None) mouseFinger.Add(primary);
        return mouseFinger;
    }

    static readonly Vector2[] Candidates = { new(-1, 0), new(0, 1), new(1, 0), new(0, -1) };

    /// <summary>Snaps a direction to the nearest axis; on a tie the earlier of left, up, right, down wins.</summary>
    public static Vector2 ConvertDirectionTo90(Vector2 direction)
    {
        if (direction == Vector2.Zero) return Vector2.Zero;
        foreach (var c in Candidates)
            if (c == direction) return c;
        Vector2 best = Candidates[0];
        float bestAngle = float.MaxValue;
        foreach (var c in Candidates)
        {
            float angle = AngleBetween(direction, c);
            if (angle < bestAngle) { bestAngle = angle; best = c; }
        }
        return best;
    }

    static float AngleBetween(Vector2 a, Vector2 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-5f || lb < 1e-5f) return 0f;
        float dot = Math.Clamp(Vector2.Dot(a / la, b / lb), -1f, 1f);
        // round away float noise so exact diagonals tie and the earlier candidate keeps them
        return MathF.Round(MathF.Acos(dot) * (180f / MathF.PI), 3);
    }
}
