namespace Chainmarch.Bench;

/// <summary>The engine frame scene without colliders: same crowding and view as the engine-N scenes.</summary>
public abstract class EngineSpriteBench : EngineFrameBench
{
    protected override bool Colliders => false;
    public override string Name => $"sprites-{Count}";
    public override string Description => $"{Count} moving sprites, no colliders: Step(1/60) + Record(1280x720)";
}

public sealed class EngineSpriteBench2000 : EngineSpriteBench
{
    protected override int Count => 2000;
}

public sealed class EngineSpriteBench20000 : EngineSpriteBench
{
    protected override int Count => 20000;
}
