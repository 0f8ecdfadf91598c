/*
 * Names the messages through which the game's components reach each other without holding
 * references. A sender passes a key and a payload to TriggerEvent, and subscribers registered
 * under an equal string receive that payload as a plain object. The compiler cannot check that
 * both sides agree on its type, so handlers test it themselves, and a changed payload means
 * checking every subscriber of that key. Two keys with the same text would be one event. As public
 * constants, the values are compiled into any assembly that uses them, which must be rebuilt when
 * one changes.
 */
namespace Chainmarch.Game.Core;

// Event keys. Always publish and subscribe through these fields; only their values are matched.
public sealed partial class EventManager
{
    // settings and input
    public const string SOUND_TOGGLE = "SOUND_TOGGLE";
    public const string MUSIC_TOGGLE = "MUSIC_TOGGLE";
    public const string VPAD_TOGGLE = "VPAD_TOGGLE";
    /// <summary>
    /// Carries the sound to play as a SoundEvent, such as SoundEvent.Buff when a boon orb is taken.
    /// </summary>
    public const string SOUND_PLAY = "SOUND_PLAY";

    // pickups and combat
    public const string COIN_PICKUP = "COIN_PICKUP";
    /// <summary>
    /// PowerupUI acts on this only when the payload is a BoonLoot, whose first effect describes the
    /// portrait.
    /// </summary>
    public const string BOON_PICKUP = "BOON_PICKUP";
    public const string HERO_PICKUP = "HERO_PICKUP";
    public const string DAMAGE_TAKEN = "DAMAGE_TAKEN";
    public const string UI_CLICK = "UI_CLICK";
    public const string HERO_DEATH = "HERO_DEATH";
    public const string ATTACK = "ATTACK";
    public const string ENEMY_DEATH = "ENEMY_DEATH";
    public const string ENEMY_SPAWN = "ENEMY_SPAWN";
    public const string ENEMY_SUMMON = "ENEMY_SUMMON";
    public const string SPAWN_CLEAR = "SPAWN_CLEAR";
    public const string SWIPE_INPUT = "SWIPE_INPUT";
    public const string TAP_INPUT = "TAP_INPUT";
    public const string LAST_ENEMY_DEAD = "LAST_ENEMY_DEAD";

    // game, run and level flow
    public const string GAME_RESTART = "GAME_RESTART";
    public const string GAME_LOADED = "GAME_LOADED";
    public const string GAME_STARTED = "GAME_STARTED";
    public const string GAME_PAUSED = "GAME_PAUSED";
    public const string GAME_UNPAUSED = "GAME_UNPAUSED";
    public const string RUN_STARTED = "RUN_STARTED";
    public const string RUN_ENDED = "RUN_ENDED";
    public const string RUN_LOADED = "RUN_LOADED";
    public const string RUN_UPDATED = "RUN_UPDATED";
    public const string RUN_PROGRESS = "RUN_PROGRESS";
    public const string LEVEL_LOADED = "LEVEL_LOADED";
    public const string LEVEL_STARTED = "LEVEL_STARTED";
    public const string LEVEL_FAILED = "LEVEL_FAILED";
    /// <summary>
    /// After an elite win the boon choice raises this once the player has chosen, unless an onLeave
    /// action takes its place.
    /// </summary>
    public const string LEVEL_END = "LEVEL_END";
    public const string WORLD_LOADED = "WORLD_LOADED";
    public const string SHOP_LOADED = "SHOP_LOADED";
    /// <summary>
    /// A locked hero tapped on the end view sends its heroID as the payload.
    /// </summary>
    public const string OPEN_SHOP = "OPEN_SHOP";
    public const string DUNGEON_COMPLETE = "DUNGEON_COMPLETE";

    // run map and scene views
    public const string PATH_CHOICE = "PATH_CHOICE";
    public const string PATH_SHOW = "PATH_SHOW";
    public const string PATH_INCREMENT = "PATH_INCREMENT";
    public const string PATH_REST = "PATH_REST";
    public const string PATH_NODE_COMPLETE = "PATH_NODE_COMPLETE";
    public const string PATH_MAP = "PATH_MAP";
    public const string SHOW_TREASURE = "SHOW_TREASURE";
    public const string CAM_TRANSITION_START = "CAM_TRANSITION_START";
    /// <summary>
    /// Carries the CameraSetting that was reached; EndView opens only for CameraSetting.End.
    /// </summary>
    public const string CAM_TRANSITION_END = "CAM_TRANSITION_END";

    // shop, party builder, experience and tutorial
    public const string PURCHASE_UPGRADE = "PURCHASE_UPGRADE";
    public const string UPGRADE_PURCHASE_COMPLETE = "UPGRADE_PURCHASE_COMPLETE";
    public const string WORLD_NODE_CLICKED = "WORLD_NODE_CLICKED";
    public const string CLOSE_UI = "CLOSE_UI";
    /// <summary>
    /// The boon choice raises this after adding the boon to RunMetrics, so that a save made in
    /// response includes it.
    /// </summary>
    public const string SAVE_RUN = "SAVE_RUN";
    public const string SNAKEBUILDER_OPEN = "SNAKEBUILDER_OPEN";
    public const string SNAKEBUILDER_REFRESH = "SNAKEBUILDER_REFRESH";
    public const string HERO_UNLOCK = "HERO_UNLOCK";
    public const string XP_CHOICE = "XP_CHOICE";
    public const string XP_UPGRADED = "XP_UPGRADED";
    // the instant-win key; the text differs from the field name on purpose
    public const string DEBUG_WIN_LEVEL = "WIN_LEVEL";
    public const string TUTORIAL_LOADED = "TUTORIAL_LOADED";
}
