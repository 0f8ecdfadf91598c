namespace Chainmarch.Engine.Rendering;

/// <summary>Keeps its sprite's order at -100 × y, so what stands lower on the screen draws in front.</summary>
public sealed class DepthSorter : Component
{
    Renderer? target;
    // the order last written, so a frame that leaves it alone does not touch the renderer
    int applied = int.MinValue;

    /// <summary>Added to the computed order (a shadow just behind its figure, say).</summary>
    public int Bias { get; set; }

    public static int OrderFor(float y) => MathUtil.RoundToEven(-100f * y);

    protected override void Awake() => target = GetComponent<Renderer>();

    protected override void LateUpdate()
    {
        if (target != null && OrderFor(Position.Y) + Bias == applied) return;
        Apply();
    }

    protected override void Start() => Apply();

    public void Apply()
    {
        target ??= GetComponent<Renderer>();
        if (target == null) return;
        applied = OrderFor(Position.Y) + Bias;
        target.Order = applied;
    }
}
