using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Shared;

namespace Chainmarch.Game.Party;

/// <summary>Keeps a hero that was pushed out of its party, fading, until the lead runs into it again.</summary>
public sealed class HeroHolder : Component
{
    public const float RequestedLifetime = 1f;
    static readonly Color HeldTint = new(0, 0, 255);

    /// <summary>Health per second the held hero loses.</summary>
    public float healthDecaySpeed = 4f;
    public Entity? currentHero;

    HeroHealth? heroHealth;

    public void TakeHero(Entity member)
    {
        currentHero = member;
        heroHealth = member.GetComponent<HeroHealth>();
        if (member.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        SetTint(member, HeldTint);
    }

    protected override void Update()
    {
        if (!currentHero.IsAlive()) return;
        if (heroHealth != null && heroHealth.IsAlive()) heroHealth.Decay(healthDecaySpeed * Loop.Time.DeltaTime);
        // cleared away the frame its hero falls
        if (heroHealth == null || !heroHealth.IsAlive()) Destroy(Entity);
    }

    /// <summary>Hands the hero back (once); the holder goes a second later.</summary>
    public Entity? RequestHero()
    {
        var hero = currentHero;
        currentHero = null;
        heroHealth = null;
        if (hero.IsAlive()) SetTint(hero!, Color.White);
        Destroy(Entity, RequestedLifetime);
        return hero.IsAlive() ? hero : null;
    }

    static void SetTint(Entity hero, Color c)
    {
        if (CharacterSprite.Find(hero) is { } sprite) sprite.Tint = c;
    }
}
