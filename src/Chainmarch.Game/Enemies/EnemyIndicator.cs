using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;

namespace Chainmarch.Game.Enemies;

/// <summary>
/// Points an arrow from the screen's edge at the nearest enemy while it is far from the hero lead. The nearest is
/// looked for every few frames, and at once when an enemy comes or goes; in between the arrow follows the one found.
/// </summary>
public sealed class EnemyIndicator : Component
{
    /// <summary>Frames between searches while the crowd stays the same.</summary>
    public const int SearchEvery = 6;

    public float detectionRange = 10f;
    /// <summary>Window pixels kept clear of the screen's edge; set from the screen height at start.</summary>
    public float offset = 64f;
    [JsonIgnore] public ScreenArrow? image;
    [JsonIgnore] public Camera? mainCamera;
    /// <summary>The HUD whose pieces the arrow keeps off; none, and it may sit anywhere on the edge.</summary>
    [JsonIgnore] public Entity? hud;
    /// <summary>The enemy pointed at this frame, or null while hidden.</summary>
    [JsonIgnore] public Entity? Target { get; private set; }

    Enemy? nearest;
    readonly List<RectF> zones = new();
    readonly List<Levels.HudZone> zoneScratch = new();
    int searchedVersion = -1;
    long searchedFrame = long.MinValue;

    protected override void Awake() => image ??= GetComponent<ScreenArrow>() ?? Entity.AddComponent<ScreenArrow>();

    protected override void Start()
    {
        var cam = MainCamera();
        if (cam != null) offset = cam.ScreenSize.Y / 20f;
    }

    Camera? MainCamera() => mainCamera.IsAlive() ? mainCamera : mainCamera = Camera.Main;

    protected override void Update()
    {
        var lead = HeroService.GetObjectForHero(PartyService.GetHeroAtPosition(0));
        if (!lead.IsAlive())
        {
            Hide();
            return;
        }
        var from = lead!.Position;
        long frame = Loop.Time.FrameCount;
        if (!nearest.IsAlive() || EnemyService.Version != searchedVersion || frame - searchedFrame >= SearchEvery)
        {
            nearest = Nearest(from);
            searchedVersion = EnemyService.Version;
            searchedFrame = frame;
        }
        if (nearest != null && Vector3.Distance(from, nearest.Position) > detectionRange) Show(nearest.Entity);
        else Hide();
    }

    static Enemy? Nearest(Vector3 from)
    {
        Enemy? found = null;
        float best = float.MaxValue;
        foreach (var registered in EnemyService.GetEnemies())
        {
            if (registered is not Enemy enemy || !enemy.IsAlive()) continue;
            float d = Vector3.Distance(from, enemy.Position);
            // of equally near enemies the one registered first wins
            if (d < best || (d == best && EnemyService.RegisteredBefore(enemy, found!)))
            {
                best = d;
                found = enemy;
            }
        }
        return found;
    }

    void Show(Entity enemy)
    {
        var cam = MainCamera();
        if (cam == null || image == null)
        {
            Hide();
            return;
        }
        Target = enemy;
        var size = cam.ScreenSize;
        var p = cam.WorldToScreen(enemy.Position);
        var edge = new RectF(offset, offset, Math.Max(0f, size.X - 2 * offset), Math.Max(0f, size.Y - 2 * offset));
        var at = new Vector2(Math.Clamp(p.X, edge.X, edge.Right), Math.Clamp(p.Y, edge.Y, edge.Bottom));
        zones.Clear();
        Levels.HudZone.Collect(hud, zones, zoneScratch);
        var clear = Levels.HudZone.KeepClear(at, edge, zones, image.Reach(cam));
        // the turn is worked out with y growing upwards, the way the arrow's angle is meant; an arrow moved off the
        // HUD aims from where it stands, not from the middle of the screen
        var aim = clear != at ? p - clear : at - new Vector2(size.X / 2, size.Y / 2);
        image.ScreenPosition = clear;
        // 0 - y rather than -y: a negative zero would turn a leftward arrow to -180
        image.Rotation = MathF.Atan2(0f - aim.Y, aim.X) * (180f / MathF.PI);
        image.Visible = true;
    }

    void Hide()
    {
        Target = null;
        if (image != null) image.Visible = false;
    }
}
