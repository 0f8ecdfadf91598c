/*
 * Assembles stock widgets as entities under a given parent and returns the main component, already
 * given a default size or stretched over the parent. The composite widgets are built from Element,
 * Image, Panel and Text, then get their behaviour component on the outermost entity. Sprite keys
 * go through UiSkin.Pick, and where it gives null the widget falls back to flat colours and tints.
 * Starting values are applied before the caller's callback is attached, so building a widget
 * doesn't call it.
 */
using System.Numerics;

namespace Chainmarch.Engine.UI;

/// <summary>Builds the common widgets with the game's skin; place them afterwards through their Rect.</summary>
public static class Ui
{
    /// <summary>
    /// Creates the entity without a parent, as the root for the other builders; a null loop means
    /// GameLoop.Current.
    /// </summary>
    public static UiCanvas Canvas(string name = "Canvas", int sortingOrder = 0, GameLoop? loop = null)
    {
        var e = (loop ?? GameLoop.Current).CreateEntity(name);
        e.AddComponent<UiRect>();
        return e.AddComponent<UiCanvas>(c => c.SortingOrder = sortingOrder);
    }

    /// <summary>An empty element that fills its parent.</summary>
    public static UiRect Element(Entity parent, string name)
    {
        var e = parent.Loop.CreateEntity(name, parent);
        return e.AddComponent<UiRect>().Stretch();
    }

    /// <summary>
    /// A null sprite gives a flat rectangle in the given colour. The default white leaves a
    /// sprite's own colours unchanged.
    /// </summary>
    public static UiImage Image(Entity parent, string name, string? sprite = null, Color? color = null)
    {
        var rect = Element(parent, name);
        var image = rect.Entity.AddComponent<UiImage>(i =>
        {
            i.Sprite = sprite != null ? UiSkin.Pick(sprite) ?? Missing(sprite) : null;
            i.Color = color ?? Color.White;
        });
        return image;
    }

    // A missing skin picture keeps the key so the image logs it once and draws flat.
    static string Missing(string key) => key;

    public static UiImage Panel(Entity parent, string name = "Panel", string sprite = UiSkin.Panel)
    {
        // Unlike Image, a picture missing from the skin leaves Sprite null here instead of keeping
        // the key. Callers rely on that: they test Sprite == null to replace FlatPanel with a
        // colour of their own.
        var key = UiSkin.Pick(sprite);
        var rect = Element(parent, name);
        return rect.Entity.AddComponent<UiImage>(i =>
        {
            i.Sprite = key;
            i.Color = key != null ? Color.White : UiSkin.FlatPanel;
        });
    }

    public static UiText Text(Entity parent, string name, string text, int scale = 1, TextAlign align = TextAlign.Left,
        Color? color = null, string font = Art.Art.SmallFontName)
    {
        var rect = Element(parent, name);
        return rect.Entity.AddComponent<UiText>(t =>
        {
            t.Text = text;
            t.Scale = scale;
            t.Align = align;
            t.VerticalAlign = TextVerticalAlign.Middle;
            t.Color = color ?? UiSkin.FlatText;
            t.Font = font;
        });
    }

    /// <summary>
    /// The panel carries both the picture and the UiButton, so the label is only a child on top. An
    /// empty or null label creates no child.
    /// </summary>
    public static UiButton Button(Entity parent, string name, string label, Action? onClick = null, bool accent = false)
    {
        var normal = UiSkin.Pick(accent ? UiSkin.ButtonAccent : UiSkin.ButtonNormal);
        var image = Panel(parent, name, accent ? UiSkin.ButtonAccent : UiSkin.ButtonNormal);
        // Replaces the stretch that Element applied, so an unplaced button is 80 by 20 units in
        // the middle of its parent.
        image.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(80, 20));
        var button = image.Entity.AddComponent<UiButton>(b =>
        {
            b.Target = image;
            // Missing hover, pressed or disabled pictures fall back to the normal one. Without a
            // disabled picture the grey tint is what sets a disabled button apart; with one, white
            // avoids darkening it a second time.
            b.Looks = normal != null
                ? new SelectableLooks
                {
                    Normal = normal,
                    Hover = UiSkin.Pick(accent ? UiSkin.ButtonAccentHover : UiSkin.ButtonHover) ?? normal,
                    Pressed = UiSkin.Pick(UiSkin.ButtonPressed) ?? normal,
                    Disabled = UiSkin.Pick(UiSkin.ButtonDisabled) ?? normal,
                    DisabledTint = UiSkin.Pick(UiSkin.ButtonDisabled) != null ? Color.White : new Color(140, 140, 140),
                }
                : FlatLooks();
        });
        if (!string.IsNullOrEmpty(label))
        {
            var text = Text(image.Entity, "Label", label, align: TextAlign.Center);
            text.Rect.Stretch(4, 2, 4, 3); // the skin's face sits above a darker base
        }
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// Looks made of tints alone, for widgets without pictures. UiImage multiplies a look's tint
    /// into its own Color, so the same set works over any flat colour.
    /// </summary>
    static SelectableLooks FlatLooks() => new()
    {
        NormalTint = Color.White, HoverTint = new Color(255, 255, 255),
        PressedTint = new Color(170, 170, 190), DisabledTint = new Color(120, 120, 120),
    };

    public static UiSlider Slider(Entity parent, string name, float value = 0f, Action<float>? onChanged = null)
    {
        var track = Panel(parent, name, UiSkin.SliderTrack);
        if (track.Sprite == null) track.Color = UiSkin.FlatTrack;
        track.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(80, 6));
        var fill = Panel(track.Entity, "Fill", UiSkin.SliderFill);
        if (fill.Sprite == null) fill.Color = UiSkin.FlatFill;
        // Fill and handle ignore the pointer so that presses over them land on the track, which
        // holds the UiSlider.
        fill.RaycastTarget = false;
        // Picked before the call so that a missing handle picture arrives as null. Passing the raw
        // key would keep it in Sprite, and the handle.Sprite test below would then choose picture
        // looks for a flat handle.
        var handle = Image(track.Entity, "Handle", UiSkin.Pick(UiSkin.SliderHandle), UiSkin.Pick(UiSkin.SliderHandle) != null ? Color.White : UiSkin.FlatHandle);
        handle.Rect.Place(UiAnchor.Left, Vector2.Zero, new Vector2(8, 11));
        handle.RaycastTarget = false;
        var slider = track.Entity.AddComponent<UiSlider>(s =>
        {
            s.FillRect = fill.Rect;
            s.HandleRect = handle.Rect;
            s.Target = handle;
            // May be null; UiImage draws its own Sprite when a look brings no picture.
            var hover = UiSkin.Pick(UiSkin.SliderHandleHover);
            s.Looks = handle.Sprite != null
                ? new SelectableLooks { Normal = handle.Sprite, Hover = hover, Pressed = hover, DisabledTint = new Color(140, 140, 140) }
                : FlatLooks();
        });
        // Set before the listener is added, so onChanged isn't called for the starting value.
        slider.SetValueWithoutNotify(value);
        if (onChanged != null) slider.OnValueChanged.AddListener(onChanged);
        return slider;
    }

    public static UiToggle Toggle(Entity parent, string name, bool isOn = false, Action<bool>? onChanged = null)
    {
        var off = UiSkin.Pick(UiSkin.ToggleOff);
        var on = UiSkin.Pick(UiSkin.ToggleOn);
        var image = Image(parent, name, off, off != null ? Color.White : UiSkin.FlatTrack);
        image.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(16, 8));
        UiGraphic? check = null;
        // With an "on" picture the toggle swaps sprites and check stays null.
        if (on == null)
        {
            // No switch pictures: a flat knob stands in as the check mark.
            var knob = Image(image.Entity, "Check", null, UiSkin.FlatFill);
            // Two units in on each side leaves a 12 by 4 knob inside the 16 by 8 track.
            knob.Rect.Stretch(2, 2, 2, 2);
            knob.RaycastTarget = false;
            check = knob;
        }
        var toggle = image.Entity.AddComponent<UiToggle>(t =>
        {
            t.Target = image;
            t.OnSprite = on;
            t.OffSprite = off;
            t.Checkmark = check;
            t.Looks = SelectableLooks.Tinted();
        });
        // As in Slider, the starting state is set before onChanged is attached.
        toggle.SetIsOnWithoutNotify(isOn);
        if (onChanged != null) toggle.OnValueChanged.AddListener(onChanged);
        return toggle;
    }

    /// <summary>A scroll view with a clipped viewport, a content element (give it a size) and a thin scroll bar.</summary>
    public static UiScrollView ScrollView(Entity parent, string name, bool vertical = true, bool horizontal = false)
    {
        var frame = Panel(parent, name, UiSkin.Inset);
        frame.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(160, 120));
        // Transparent, so UiImage draws nothing, yet it remains a raycast target and catches the
        // pointer between the content's widgets.
        var viewport = Image(frame.Entity, "Viewport", null, Color.Transparent);
        // The margins are left, top, right, bottom. A bar's side gets 8 units instead of 2, so the
        // default 160 by 120 frame with only a vertical bar leaves a 150 by 116 viewport.
        viewport.Rect.Stretch(2, 2, vertical ? 8 : 2, horizontal ? 8 : 2);
        viewport.Entity.AddComponent<UiClip>();
        var content = Element(viewport.Entity, "Content");
        content.AnchorMin = Vector2.Zero;
        // When scrolling only vertically, the content is anchored across the viewport's top edge,
        // and the zero width in SizeDelta makes it follow the viewport's width. Otherwise it hangs
        // from the top-left corner with a fixed size of its own.
        content.AnchorMax = vertical && !horizontal ? new Vector2(1, 0) : Vector2.Zero;
        content.Pivot = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = vertical && !horizontal ? new Vector2(0, 200) : new Vector2(300, 200);

        var view = frame.Entity.AddComponent<UiScrollView>(s =>
        {
            s.Viewport = viewport.Rect;
            s.Content = content;
            s.Vertical = vertical;
            s.Horizontal = horizontal;
        });
        // Bars are children of the frame, not the viewport, so UiClip doesn't cut them off and
        // they don't move with the content.
        if (vertical) view.VerticalThumb = Bar(frame.Entity, "VerticalBar", true);
        if (horizontal) view.HorizontalThumb = Bar(frame.Entity, "HorizontalBar", false);
        return view;
    }

    /// <summary>
    /// Returns the thumb's rectangle, not the track's; it still fills the whole track at this
    /// point. Neither part catches the pointer.
    /// </summary>
    static UiRect Bar(Entity parent, string name, bool vertical)
    {
        var track = Panel(parent, name, UiSkin.ScrollTrack);
        if (track.Sprite == null) track.Color = UiSkin.FlatTrack;
        track.RaycastTarget = false;
        // Offsets of -7 and -1 from the right edge make a strip 6 units wide, which leaves one
        // unit free on either side between the viewport and the frame's edge. The horizontal case
        // mirrors this along the bottom.
        if (vertical) { track.Rect.AnchorMin = new Vector2(1, 0); track.Rect.AnchorMax = Vector2.One; track.Rect.Pivot = new Vector2(1, 0.5f); track.Rect.OffsetMin = new Vector2(-7, 2); track.Rect.OffsetMax = new Vector2(-1, -2); }
        else { track.Rect.AnchorMin = new Vector2(0, 1); track.Rect.AnchorMax = Vector2.One; track.Rect.Pivot = new Vector2(0.5f, 1); track.Rect.OffsetMin = new Vector2(2, -7); track.Rect.OffsetMax = new Vector2(-2, -1); }
        var thumb = Panel(track.Entity, "Thumb", UiSkin.ScrollThumb);
        if (thumb.Sprite == null) thumb.Color = UiSkin.FlatHandle;
        thumb.RaycastTarget = false;
        return thumb.Rect;
    }

    /// <summary>A framed window with an optional title, closed until opened.</summary>
    public static UiWindow Window(Entity parent, string name, string? title = null, bool modal = true)
    {
        var frame = Panel(parent, name, UiSkin.Window);
        if (frame.Sprite == null) frame.Color = UiSkin.FlatWindow;
        frame.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(240, 160));
        var window = frame.Entity.AddComponent<UiWindow>(w =>
        {
            w.Modal = modal;
            w.CloseOnEscape = true;
        });
        // Only null leaves the title out; an empty string still creates the element.
        if (title != null)
        {
            var t = Text(frame.Entity, "Title", title, align: TextAlign.Center);
            t.Rect.AnchorMin = Vector2.Zero;
            t.Rect.AnchorMax = new Vector2(1, 0);
            t.Rect.Pivot = new Vector2(0.5f, 0);
            // Pinned to the top edge, from 6 to 18 units down: a strip 12 high and, in the default
            // frame, 228 wide.
            t.Rect.OffsetMin = new Vector2(6, 6);
            t.Rect.OffsetMax = new Vector2(-6, 18);
        }
        window.CloseImmediate();
        return window;
    }
}
