namespace Chainmarch.Engine.Rendering;

/// <summary>
/// Keeps its sprite's order at -100 × y, so what stands lower on the screen draws in front. The renderer works
/// the order out from the height whenever it is drawn or read, so a field of walkers needs no pass per frame.
/// </summary>
public sealed class DepthSorter : Component
{
    Renderer? target;
    int bias;

    /// <summary>Added to the computed order (a shadow just behind its figure, say).</summary>
    public int Bias
    {
        get => bias;
        set
        {
            bias = value;
            if (IsActiveAndEnabled) Apply();
        }
    }

    public static int OrderFor(float y) => MathUtil.RoundToEven(-100f * y);

    protected override void OnEnable() => Apply();

    // the sprite keeps the order it had when sorting stopped
    protected override void OnDisable() => target?.SortByDepth(false, bias);

    protected override void Start() => Apply();

    public void Apply()
    {
        target ??= GetComponent<Renderer>();
        target?.SortByDepth(true, bias);
    }
}
