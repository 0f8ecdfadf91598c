using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Screens;

namespace Chainmarch.Game.RunMap;

/// <summary>
/// A slowly turning picture of the hero a level would unlock. No level hands out heroes in this game, so it
/// stays hidden; it is kept so a level reward has somewhere to show.
/// </summary>
public sealed class WorldRewardDisplay : Component
{
    public float rotationSpeed = 10f;
    public string levelName = "";
    [JsonIgnore] public UiImage? picture;

    /// <summary>Degrees turned so far about the upright axis.</summary>
    public float angle;

    public bool Showing => picture is { Enabled: true };

    public static WorldRewardDisplay Build(Entity root)
    {
        var image = Ui.Image(root, "WorldReward", null, Color.White);
        image.RaycastTarget = false;
        image.Rect.Place(UiAnchor.TopLeft, new Vector2(12, 40), new Vector2(48, 48));
        image.Enabled = false;
        return image.Entity.AddComponent<WorldRewardDisplay>(d => d.picture = image);
    }

    protected override void Awake()
    {
        EventManager.Subscribe(EventManager.GAME_STARTED, OnGameStart, this);
        EventManager.Subscribe(EventManager.WORLD_LOADED, OnWorldLoad, this);
    }

    protected override void Update()
    {
        if (!Showing) return;
        angle = (angle + rotationSpeed * Loop.Time.DeltaTime) % 360f;
        // a turn about the upright axis seen from the front: the picture narrows and widens
        if (picture != null) picture.Rect.Scale = new Vector2(MathF.Max(0.05f, MathF.Abs(MathF.Cos(angle * MathF.PI / 180f))), 1f);
    }

    public void OnWorldLoad(object payload)
    {
        if (ProgressManager.loaded) OnGameStart(payload);
    }

    public void OnGameStart(object payload)
    {
        var hero = HeroService.GetHeroUnlockForLevel(levelName) as Hero;
        if (picture == null) return;
        if (hero == null || hero.isUnlocked)
        {
            picture.Enabled = false;
            return;
        }
        picture.Sprite = hero.staticSprite;
        picture.Enabled = true;
    }
}
