namespace Chainmarch.Engine.Rendering;

/// <summary>Keeps its sprite's order at -100 × y, so what stands lower on the screen draws in front.</summary>
public sealed class DepthSorter : Component
{
    Renderer? target;

    /// <summary>Added to the computed order (a shadow just behind its figure, say).</summary>
    public int Bias { get; set; }

    public static int OrderFor(float y) => MathUtil.RoundToEven(-100f * y);

    protected override void Awake() => target = GetComponent<Renderer>();

    protected override void LateUpdate() => Apply();

    protected override void Start() => Apply();

    public void Apply()
    {
        target ??= GetComponent<Renderer>();
        if (target != null) target.Order = OrderFor(Position.Y) + Bias;
    }
}
