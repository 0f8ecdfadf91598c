namespace Chainmarch.Game.Sound;

/// <summary>Sound cues requested through SOUND_PLAY. The numbers are stored in skill data and must not change.</summary>
public enum SoundEvent
{
    Coin = 0,
    FireAttack = 1,
    FireLoop = 2,
    HeavyAttack = 3,
    LightAttack = 4,
    ArrowAttack = 5,
    ProjectileAttack = 6,
    PhysicalHit = 7,
    PierceHit = 8,
    PoisonHit = 9,
    FireHit = 10,
    ExplosionHit = 11,
    BirdAttack = 12,
    BirdHit = 13,
    ShieldHit = 14,
    Victory = 15,
    Loss = 16,
    XpLoop = 17,
    Collision = 18,
    Buff = 19,
    UiClick = 20,
    Purchase = 21,
    Heal = 22,
    HeroDamage = 23,
    HeroDeath = 24,
    HolyAttack = 25,
    None = 26,
    PoisonExplode = 27,
    GroundHit = 28,
    AmbientForest = 29,
    AmbientCave = 30,
    AmbientNight = 31,
    SwordHit = 32,
    SpellCast = 33,
    AmbientSwamp = 34,
    Pop = 35,
}

/// <summary>The cues as the bus's object payload, boxed once: hits and bumps ask for sounds many times a second.</summary>
public static class SoundCues
{
    static readonly Dictionary<SoundEvent, object> boxes = Enum.GetValues<SoundEvent>().Distinct().ToDictionary(v => v, v => (object)v);

    public static object Boxed(SoundEvent cue) => boxes.TryGetValue(cue, out var b) ? b : cue;
}
