namespace Chainmarch.Engine.UI;

/// <summary>The atlas keys of the interface skin, with flat colours for when a picture is missing.</summary>
public static class UiSkin
{
    public const string Window = "ui_frame/window";
    public const string Panel = "ui_frame/panel";
    public const string Inset = "ui_frame/inset";
    public const string Tooltip = "ui_frame/tooltip";
    public const string ButtonNormal = "ui_button/normal";
    public const string ButtonHover = "ui_button/hover";
    public const string ButtonPressed = "ui_button/pressed";
    public const string ButtonDisabled = "ui_button/disabled";
    public const string ButtonAccent = "ui_button/accent";
    public const string ButtonAccentHover = "ui_button/accent_hover";
    public const string SliderTrack = "ui_controls/slider_track";
    public const string SliderFill = "ui_controls/slider_fill";
    public const string SliderHandle = "ui_controls/slider_handle";
    public const string SliderHandleHover = "ui_controls/slider_handle_hover";
    public const string ToggleOff = "ui_controls/toggle_off";
    public const string ToggleOn = "ui_controls/toggle_on";
    public const string ScrollTrack = "ui_controls/scroll_track";
    public const string ScrollThumb = "ui_controls/scroll_thumb";
    public const string ScrollThumbHover = "ui_controls/scroll_thumb_hover";
    public const string Glow = "ui_glow/glow";
    public const string BarFrame = "ui_glow/bar_frame";
    public const string BarBack = "ui_glow/bar_back";
    public const string BarFill = "ui_glow/bar_fill";
    public const string RadialFrame = "ui_glow/radial_frame";
    public const string RadialBack = "ui_glow/radial_back";

    // Flat stand-ins, dark slate frames and a warm accent, close to the skin's own palette.
    public static readonly Color FlatPanel = new(38, 43, 68);
    public static readonly Color FlatWindow = new(24, 20, 37);
    public static readonly Color FlatButton = new(90, 105, 136);
    public static readonly Color FlatButtonHover = new(139, 155, 180);
    public static readonly Color FlatButtonPressed = new(58, 68, 102);
    public static readonly Color FlatButtonDisabled = new(58, 58, 64);
    public static readonly Color FlatTrack = new(24, 20, 37);
    public static readonly Color FlatFill = new(254, 174, 52);
    public static readonly Color FlatHandle = new(192, 203, 220);
    public static readonly Color FlatText = new(255, 255, 255);

    /// <summary>The key when the atlas has it, else null so the widget draws a flat colour without logging.</summary>
    public static string? Pick(string key) => Art.Art.Atlas.Contains(key) ? key : null;
}
