using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Engine.Tests.Physics;

namespace Chainmarch.Engine.Tests.Core;

public class TransformTests
{
    static void Near(float expected, float actual, string what) =>
        Assert.True(MathF.Abs(expected - actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    // parent (position, degrees, scale), the child's local (position, degrees, scale), and where the child ends up
    [Theory]
    // a quarter turn carries the child's offset round, and the parent's scale stretches it first
    [InlineData(10, 0, 90, 2, 2, /* child */ 1, 0, 30, 1, 3, /* world */ 10, 2, 120, 2, 6)]
    // uneven scale is applied along the parent's own axes, before its turn
    [InlineData(0, 0, 90, 2, 1, /* child */ 1, 1, 0, 1, 1, /* world */ -1, 2, 90, 2, 1)]
    // a half turn and a shrink
    [InlineData(5, 5, 180, 0.5f, 0.5f, /* child */ 4, -2, -90, 2, 2, /* world */ 3, 6, 90, 1, 1)]
    public void A_child_combines_its_parents_position_turn_and_scale(
        float px, float py, float pr, float psx, float psy,
        float cx, float cy, float cr, float csx, float csy,
        float wx, float wy, float wr, float wsx, float wsy)
    {
        var loop = new GameLoop();
        var parent = loop.CreateEntity("parent");
        parent.Position = new Vector3(px, py, 0);
        parent.LocalRotation = pr;
        parent.LocalScale = new Vector2(psx, psy);
        var child = loop.CreateEntity("child", parent);
        child.LocalPosition = new Vector3(cx, cy, 0);
        child.LocalRotation = cr;
        child.LocalScale = new Vector2(csx, csy);

        PhysicsScene.AssertNear(new Vector2(wx, wy), child.Position2);
        Near(wr, child.Rotation, "rotation");
        PhysicsScene.AssertNear(new Vector2(wsx, wsy), child.Scale);
        // the point the child stands on maps back to its own origin
        PhysicsScene.AssertNear(Vector2.Zero, child.InverseTransformPoint(new Vector2(wx, wy)));

        // placing it in the world finds the local position it started from
        child.LocalPosition = Vector3.Zero;
        child.Position2 = new Vector2(wx, wy);
        PhysicsScene.AssertNear(new Vector2(cx, cy), new Vector2(child.LocalPosition.X, child.LocalPosition.Y));
    }

    [Fact]
    public void A_grandchild_follows_both_turns()
    {
        var loop = new GameLoop();
        var root = loop.CreateEntity("root");
        root.LocalRotation = 90;
        var arm = loop.CreateEntity("arm", root);
        arm.LocalPosition = new Vector3(1, 0, 0);
        arm.LocalRotation = 90;
        var hand = loop.CreateEntity("hand", arm);
        hand.LocalPosition = new Vector3(1, 0, 0);

        PhysicsScene.AssertNear(new Vector2(0, 1), arm.Position2);
        PhysicsScene.AssertNear(new Vector2(-1, 1), hand.Position2);
        Near(180, hand.Rotation, "rotation");
    }

    public static TheoryData<bool> KeepWorld => new() { true, false };

    [Theory]
    [MemberData(nameof(KeepWorld))]
    public void Reparenting_moves_the_entity_between_child_lists_and_follows_the_new_parent(bool keepWorld)
    {
        var loop = new GameLoop();
        var oldParent = loop.CreateEntity("old");
        oldParent.Position = new Vector3(10, 0, 0);
        var newParent = loop.CreateEntity("new");
        newParent.Position = new Vector3(0, 20, 0);
        newParent.LocalRotation = 90;
        var child = loop.CreateEntity("child", oldParent);
        child.LocalPosition = new Vector3(1, 0, 0);
        var collider = child.AddComponent<CircleCollider>(c => c.Radius = 0.25f);

        child.SetParent(newParent, keepWorld);

        Assert.DoesNotContain(child, oldParent.Children);
        Assert.Equal([child], newParent.Children);
        Assert.Same(newParent, child.Parent);
        var expected = keepWorld ? new Vector2(11, 0) : new Vector2(0, 21);
        PhysicsScene.AssertNear(expected, child.Position2);

        // moving the old parent leaves the child alone; moving the new one carries it, collider and all
        oldParent.Position = new Vector3(-50, -50, 0);
        newParent.Position += new Vector3(5, 0, 0);
        expected += new Vector2(5, 0);
        PhysicsScene.AssertNear(expected, child.Position2);
        loop.Step(1f / 60f);
        Assert.Same(collider, loop.Physics.OverlapPoint(expected));

        // back to the root of the scene
        child.SetParent(null);
        Assert.Empty(newParent.Children);
        Assert.Contains(child, loop.Scenes.ActiveScene.RootEntities);
        newParent.Position = Vector3.Zero;
        PhysicsScene.AssertNear(expected, child.Position2);
    }
}
