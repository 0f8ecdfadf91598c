using System.Numerics;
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
