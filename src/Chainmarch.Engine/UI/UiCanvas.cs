namespace Chainmarch.Engine.UI;

/// <summary>
/// The root of a tree of interface elements, covering the whole window. Interface units map to window pixels by
/// the same whole-number factor the world uses, so pixel art and text stay crisp; higher sorting orders draw on top.
/// </summary>
public sealed class UiCanvas : Component
{
    public const int ReferenceWidth = 640;
    public const int ReferenceHeight = 360;

    public int SortingOrder;

    /// <summary>Window pixels per interface unit at the last layout pass.</summary>
    public int ScaleFactor { get; internal set; } = 1;
    /// <summary>The canvas size in interface units at the last layout pass.</summary>
    public Vector2Int Size { get; internal set; }

    public static int ScaleFor(int windowWidth, int windowHeight) =>
        Math.Max(1, Math.Min(windowWidth / ReferenceWidth, windowHeight / ReferenceHeight));

    protected override void OnEnable() => Loop.UI.Register(this);
    protected override void OnDisable() => Loop.UI.Unregister(this);
}
