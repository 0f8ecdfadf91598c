using System.Numerics;
using System.Text.Json.Serialization;

namespace Chainmarch.Engine.Rendering;

/// <summary>Moves its camera towards a target with damping; jumps straight there for a new target or scene.</summary>
public sealed class FollowCamera : Component
{
    Entity? target;
    bool snap = true;

    [JsonIgnore]
    public Entity? Target
    {
        get => target;
        set
        {
            if (target == value) return;
            target = value;
            snap = true;
        }
    }

    /// <summary>Higher follows tighter; about 1/Damping seconds to close most of the gap.</summary>
    public float Damping { get; set; } = 6f;
    public Vector2 Offset { get; set; }
    /// <summary>When set, the view stays inside this world rectangle (y up) where it fits.</summary>
    public RectF? Bounds { get; set; }

    public void Snap() => snap = true;

    protected override void OnEnable()
    {
        snap = true;
        Loop.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisable() => Loop.Scenes.SceneLoaded -= OnSceneLoaded;

    void OnSceneLoaded(Scene _) => snap = true;

    protected override void LateUpdate()
    {
        if (!target.IsAlive()) return;
        var goal = target!.Position2 + Offset;
        var pos = Entity.Position2;
        if (snap || Damping <= 0f)
        {
            pos = goal;
            snap = false;
        }
        else pos += (goal - pos) * MathUtil.Damp(Damping, Loop.Time.DeltaTime);
        Entity.Position2 = Clamp(pos);
    }

    Vector2 Clamp(Vector2 p)
    {
        if (Bounds is not { } b) return p;
        var half = GetComponent<Camera>()?.HalfExtents ?? Vector2.Zero;
        return new Vector2(ClampAxis(p.X, b.X, b.Right, half.X), ClampAxis(p.Y, b.Y, b.Bottom, half.Y));
    }

    // a view wider than the bounds centres on them
    static float ClampAxis(float v, float min, float max, float half) =>
        max - min <= half * 2f ? (min + max) / 2f : Math.Clamp(v, min + half, max - half);
}
