using System.Numerics;
using System.Runtime.CompilerServices;

namespace Chainmarch.Engine;

/// <summary>One entity's local transform and the slot of its parent (-1 at the root).</summary>
internal struct TransformNode
{
    public Vector3 Position;
    public float Rotation;
    public Vector2 Scale;
    public int Parent;

    public static TransformNode Identity => new() { Scale = Vector2.One, Parent = -1 };
}

/// <summary>
/// The transforms of a loop's live entities in one array. Physics and drawing read every transform each frame;
/// walking this array instead of the entity objects keeps a big scene from missing the cache once per entity.
/// Slots are handed back when an entity is destroyed and reused by later ones.
/// </summary>
internal sealed class TransformStore
{
    TransformNode[] nodes = new TransformNode[256];
    int highWater;
    readonly Stack<int> free = new();

    /// <summary>The array itself; it is replaced when it grows, so read it again after creating entities.</summary>
    public TransformNode[] Nodes => nodes;

    public int Count => highWater - free.Count;

    public int Allocate()
    {
        int slot = free.Count > 0 ? free.Pop() : highWater++;
        if (slot >= nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
        nodes[slot] = TransformNode.Identity;
        return slot;
    }

    public void Release(int slot)
    {
        nodes[slot] = TransformNode.Identity;
        free.Push(slot);
    }

    /// <summary>World position, rotation and scale of a slot, walking its parents inside the array.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void World(int slot, out Vector3 position, out float rotation, out Vector2 scale) =>
        World(nodes, slot, out position, out rotation, out scale);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void World(TransformNode[] nodes, int slot, out Vector3 position, out float rotation, out Vector2 scale)
    {
        ref var n = ref nodes[slot];
        if (n.Parent < 0)
        {
            position = n.Position;
            rotation = n.Rotation;
            scale = n.Scale;
        }
        else NestedWorld(nodes, slot, out position, out rotation, out scale);
    }

    static void NestedWorld(TransformNode[] nodes, int slot, out Vector3 position, out float rotation, out Vector2 scale)
    {
        ref var n = ref nodes[slot];
        World(nodes, n.Parent, out var pp, out var pr, out var ps);
        Compose(pp, pr, ps, n, out position, out rotation, out scale);
    }

    /// <summary>A world position in the frame of a parent with this world transform (a zero scale maps to 0).</summary>
    internal static Vector3 ToLocal(Vector3 world, Vector3 pp, float pr, Vector2 ps)
    {
        var v = MathUtil.Rotate(new Vector2(world.X, world.Y) - new Vector2(pp.X, pp.Y), -pr);
        return new Vector3(ps.X != 0 ? v.X / ps.X : 0, ps.Y != 0 ? v.Y / ps.Y : 0, world.Z - pp.Z);
    }

    internal static void Compose(Vector3 pp, float pr, Vector2 ps, in TransformNode n, out Vector3 position, out float rotation, out Vector2 scale)
    {
        var xy = new Vector2(pp.X, pp.Y) + MathUtil.Rotate(new Vector2(n.Position.X, n.Position.Y) * ps, pr);
        position = new Vector3(xy, pp.Z + n.Position.Z);
        rotation = pr + n.Rotation;
        scale = ps * n.Scale;
    }
}
