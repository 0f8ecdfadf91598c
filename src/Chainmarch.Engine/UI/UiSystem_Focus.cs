using System.Numerics;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Engine.UI;

/// <summary>
/// Keyboard and gamepad use of the interface: Tab and the arrows (or the d-pad) move a visible focus between the
/// widgets of the front screen, Enter, Space or the pad's confirm press it, Escape or the pad's back closes the
/// front window or presses the screen's way back.
/// </summary>
public sealed partial class UiSystem
{
    public static readonly Color FocusColor = new(250, 228, 138);
    public static readonly Color FocusShadow = Color.Ink;

    // every widget the last layout pass reached, in drawing order
    readonly List<UiSelectable> focusables = new();
    readonly List<UiSelectable> scope = new();
    readonly HashSet<Component> reportedPresses = new();

    /// <summary>Shown from the first key that moves the focus until the pointer is used again.</summary>
    public bool FocusVisible { get; private set; }
    /// <summary>The focus is where its screen opened it, not moved there by the player.</summary>
    public bool FocusFromOpening { get; private set; }

    /// <summary>Raised for every button press, by pointer or key, before the button's own handlers run.</summary>
    public event Action<UiButton>? ButtonClicked;

    internal void NoteClicked(UiButton b)
    {
        try { ButtonClicked?.Invoke(b); }
        catch (Exception ex) { if (reportedPresses.Add(b)) Log.Error($"Interface: a button hook failed for {b}: {ex}"); }
    }

    internal bool ShowsFocus(UiSelectable s) => FocusVisible && Selected == s;

    // how many widgets of the last pass ask for the focus when their screen opens
    int openingFocusables;

    void NoteFocusable(UiSelectable s, float alpha)
    {
        if (!(alpha > 0f)) return;
        focusables.Add(s);
        if (s.FocusOnOpen) openingFocusables++;
    }

    /// <summary>The widgets keys can reach now: those of the front window when it has any, else every screen's.</summary>
    public IReadOnlyList<UiSelectable> FocusScope()
    {
        scope.Clear();
        var top = TopWindow;
        if (top != null)
        {
            foreach (var s in focusables)
                if (Usable(s) && s.GetComponentInParent<UiWindow>() == top) scope.Add(s);
            if (scope.Count > 0 || top.Modal) { SortReading(scope); return scope; }
        }
        // the buttons of a window that is closing are already out of reach
        foreach (var s in focusables)
            if (Usable(s) && s.GetComponentInParent<UiWindow>() is not { IsOpen: false }) scope.Add(s);
        SortReading(scope);
        return scope;
    }

    // a disabled widget that says why stays reachable, so keys can read the reason
    static bool Usable(UiSelectable s) => s.IsAlive() && !s.KeysPass && (s.IsInteractable || (s.ExplainsWhyDisabled && !s.KeysPassWhenDisabled))
        && s.Rect.ScreenRect.Width > 0 && s.Rect.ScreenRect.Height > 0;

    // top to bottom, then left to right; widgets on one row (within a few pixels) read left to right
    static void SortReading(List<UiSelectable> list) => list.Sort(ReadingOrder);

    static readonly Comparison<UiSelectable> ReadingOrder = (a, b) =>
    {
        RectF ra = a.Rect.ScreenRect, rb = b.Rect.ScreenRect;
        int row = MathF.Round(ra.Y / 8f).CompareTo(MathF.Round(rb.Y / 8f));
        return row != 0 ? row : ra.X != rb.X ? ra.X.CompareTo(rb.X) : ra.Y.CompareTo(rb.Y);
    };

    void Navigate(InputSystem input)
    {
        // a screen that went away leaves no focus behind
        if (Selected != null && !Selected.IsAlive()) Selected = null;

        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        int step = input.WasKeyPressedThisFrame(Key.Tab) ? (shift ? -1 : 1) : 0;
        var dir = step == 0 && ArrowsNavigate(input) ? ArrowDirection(input) : Vector2.Zero;
        bool moving = step != 0 || dir != Vector2.Zero;
        if (!moving && !(FocusVisible && Selected != null) && openingFocusables == 0) return;

        var candidates = FocusScope();
        if (Selected == null || !candidates.Contains(Selected))
        {
            // a screen that comes to the front opens on its main action, so Enter does what it offers
            if (FirstOpening(candidates) is { } opening)
            {
                Selected = opening;
                FocusVisible = true;
                FocusFromOpening = true;
                return;
            }
            // a window opened in front takes the focus from the screen behind it
            if (FocusVisible && Selected != null)
            {
                Selected = candidates.Count > 0 ? candidates[0] : null;
                return;
            }
        }
        if (!moving) return;
        FocusVisible = true;
        FocusFromOpening = false;
        if (candidates.Count == 0) { Selected = null; return; }

        int at = Selected != null ? IndexOf(candidates, Selected) : -1;
        if (at < 0) { Selected = candidates[step < 0 || dir.Y < 0 ? candidates.Count - 1 : 0]; return; }
        if (step != 0) { Selected = candidates[(at + step + candidates.Count) % candidates.Count]; return; }
        Selected = Nearest(candidates, candidates[at], dir)
            ?? candidates[(at + (dir.X + dir.Y > 0 ? 1 : -1) + candidates.Count) % candidates.Count];
    }

    static UiSelectable? FirstOpening(IReadOnlyList<UiSelectable> candidates)
    {
        foreach (var c in candidates) if (c.FocusOnOpen) return c;
        return null;
    }

    // screen directions, y down; a focused slider, or a window that turns things with them, keeps Left and Right
    Vector2 ArrowDirection(InputSystem input)
    {
        bool windowHasArrows = TopWindow is { KeepsSideArrows: true };
        bool sliderHasArrows = Selected is UiSlider || windowHasArrows;
        if (input.WasKeyPressedThisFrame(Key.Up)) return new Vector2(0, -1);
        if (input.WasKeyPressedThisFrame(Key.Down)) return new Vector2(0, 1);
        if (!sliderHasArrows && input.WasKeyPressedThisFrame(Key.Left)) return new Vector2(-1, 0);
        if (!sliderHasArrows && input.WasKeyPressedThisFrame(Key.Right)) return new Vector2(1, 0);
        var pad = input.GamepadMovePressedThisFrame;
        if (pad == Vector2.Zero) return Vector2.Zero;
        if (MathF.Abs(pad.Y) >= MathF.Abs(pad.X)) return new Vector2(0, -MathF.Sign(pad.Y));
        return sliderHasArrows ? Vector2.Zero : new Vector2(MathF.Sign(pad.X), 0);
    }

    static int IndexOf(IReadOnlyList<UiSelectable> list, UiSelectable s)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == s) return i;
        return -1;
    }

    bool ArrowsNavigate(InputSystem input) => TopWindow != null || !input.HasSteeringControls;

    // the closest widget that way, favouring ones straight ahead over ones off to the side
    static UiSelectable? Nearest(IReadOnlyList<UiSelectable> candidates, UiSelectable from, Vector2 dir)
    {
        var origin = Centre(from.Rect.ScreenRect);
        UiSelectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == from) continue;
            var d = Centre(c.Rect.ScreenRect) - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    static Vector2 Centre(RectF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>Escape that no window took: press the front screen's way back, if it has one.</summary>
    bool PressBack()
    {
        foreach (var s in FocusScope())
            if (s is UiButton b && b.IsBackButton)
            {
                Send(b, b.OnSubmit);
                return true;
            }
        return false;
    }

    void DrawFocus(DrawList list, int order)
    {
        if (!FocusVisible || Selected is not { } s || !s.IsAlive() || !FocusScope().Contains(s)) return;
        if (s.Rect.Alpha <= 0f) return;
        var r = s.Rect.ScreenRect;
        int px = Math.Max(1, (int)MathF.Round(s.Rect.ScreenScale.X));
        var white = Art.Art.Atlas.White;
        var src = new RectInt(white.Source.X + white.Source.Width / 2, white.Source.Y + white.Source.Height / 2, 1, 1);
        void Frame(float grow, float width, Color c)
        {
            float x0 = MathF.Round(r.X - grow), y0 = MathF.Round(r.Y - grow), x1 = MathF.Round(r.Right + grow), y1 = MathF.Round(r.Bottom + grow);
            list.AddQuad(DrawSpace.Screen, DrawLayer, order, white.Texture, src, new Vector2(x0, y0), new Vector2(x1 - x0, width), Vector2.Zero, c);
            list.AddQuad(DrawSpace.Screen, DrawLayer, order, white.Texture, src, new Vector2(x0, y1 - width), new Vector2(x1 - x0, width), Vector2.Zero, c);
            list.AddQuad(DrawSpace.Screen, DrawLayer, order, white.Texture, src, new Vector2(x0, y0), new Vector2(width, y1 - y0), Vector2.Zero, c);
            list.AddQuad(DrawSpace.Screen, DrawLayer, order, white.Texture, src, new Vector2(x1 - width, y0), new Vector2(width, y1 - y0), Vector2.Zero, c);
        }
        // a light frame with a dark edge either side reads on light and dark screens alike
        Frame(3 * px, 3 * px, FocusShadow);
        Frame(2 * px, px, FocusColor);
    }
}
