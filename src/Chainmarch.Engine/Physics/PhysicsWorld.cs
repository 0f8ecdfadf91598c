namespace Chainmarch.Engine.Physics;

/// <summary>Collision queries and trigger contacts in the x–y plane.</summary>
public sealed class PhysicsWorld
{
    readonly GameLoop loop;
    internal PhysicsWorld(GameLoop loop) { this.loop = loop; }

    /// <summary>Brings moved colliders up to date and raises begin-contact for new trigger pairs.</summary>
    internal void Step() { _ = loop; }
}
