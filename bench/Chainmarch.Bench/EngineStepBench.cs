namespace Chainmarch.Bench;

// The engine frame scene without recording: what is left is updates, physics and the rest of Step.
public sealed class EngineStepBench2000 : EngineFrameBench
{
    protected override int Count => 2000;
    protected override bool Draws => false;
    public override string Name => "frame-step-2000";
    public override string Description => "2000 moving sprites with colliders: Step(1/60) only";
}

public sealed class EngineStepBench20000 : EngineFrameBench
{
    protected override int Count => 20000;
    protected override bool Draws => false;
    public override string Name => "frame-step-20000";
    public override string Description => "20000 moving sprites with colliders: Step(1/60) only";
}
