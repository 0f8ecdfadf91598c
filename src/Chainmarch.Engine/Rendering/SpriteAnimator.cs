using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine.Art;

namespace Chainmarch.Engine.Rendering;

/// <summary>
/// Plays named states ("Idle", "Walk", ...) of an animation set such as "hero_0" on the entity's sprite. It does not
/// wake for a change of picture: the sprite asks for its frame when it is drawn or read, so a crowd of walkers off
/// screen costs nothing per frame. A "once" state wakes it a single time, at its end, to report finishing.
/// </summary>
public sealed class SpriteAnimator : Component
{
    public const string Idle = "Idle", Walk = "Walk", Attack = "Attack", Death = "Death", Spawn = "Spawn";

    SpriteRenderer? renderer;
    SpriteAnimation? current;
    // seconds into the state as of the game time tickedAt; it runs on from there while the animator sleeps
    float time;
    double tickedAt;
    float speed = 1f;
    bool finishedRaised;
    // the frame last handed to the renderer, so a look that finds it still current leaves the renderer untouched
    int shownFrame = -1;
    // while enabled the sprite follows this animator's clock; disabled, its picture stays where it was
    bool driving;

    /// <summary>Animation set prefix; the atlas key of a state is "prefix/State".</summary>
    public string AnimationSet { get; set; } = "";
    /// <summary>State played when the animator starts.</summary>
    public string InitialState { get; set; } = Idle;
    public float Speed
    {
        get => speed;
        set
        {
            if (speed == value) return;
            Refresh(); // a pause freezes the picture of this moment
            CatchUp();
            speed = value;
            Sleeping = false;
        }
    }

    /// <summary>Where animations come from; the shared atlas unless a test or tool supplies its own.</summary>
    [JsonIgnore] public Func<string, SpriteAnimation?>? Lookup { get; set; }

    [JsonIgnore] public string? State { get; private set; }
    [JsonIgnore] public SpriteAnimation? Current => current;
    /// <summary>Seconds into the current state, after speed.</summary>
    [JsonIgnore] public float Time => TimeNow();
    [JsonIgnore] public int FrameIndex => current?.FrameIndexAt(TimeNow()) ?? 0;
    /// <summary>A "once" animation that has shown its last frame for its full time.</summary>
    [JsonIgnore] public bool IsFinished => current is { Loop: false } a && TimeNow() >= a.Duration;

    double Now => Entity?.Loop.Time.NowPrecise ?? 0.0;
    // with nothing playing the clock stands still: a state set before the first frame starts at its beginning
    float TimeNow() => current == null ? time : time + (float)(Now - tickedAt) * speed;

    void CatchUp()
    {
        time = TimeNow();
        tickedAt = Now;
    }

    /// <summary>Raised once when a "once" animation finishes, with the state's name.</summary>
    public event Action<string>? Finished;

    protected override void Awake()
    {
        renderer = GetComponent<SpriteRenderer>();
        if (renderer == null) Log.Warning($"SpriteAnimator on '{Name}' has no SpriteRenderer to drive");
    }

    protected override void OnEnable()
    {
        driving = true;
        Drive();
    }

    protected override void OnDisable()
    {
        Refresh();
        driving = false;
        renderer?.FollowAnimator(null, Vector2.Zero);
    }

    protected override void Start()
    {
        if (current == null) Play(InitialState);
    }

    /// <summary>Switches to a state from its first frame; the same state keeps playing unless restart is set.</summary>
    public void Play(string state, bool restart = false)
    {
        if (!restart && current != null && string.Equals(State, state, StringComparison.Ordinal)) return;
        var anim = Find(AnimationSet, state);
        if (anim == null) return; // keep showing what we had
        State = state;
        current = anim;
        time = 0f;
        tickedAt = Now;
        finishedRaised = false;
        Sleeping = false;
        Apply();
    }

    /// <summary>Swaps the animation set, keeping the state and its time where the new set has it.</summary>
    public void SetAnimationSet(string prefix)
    {
        if (string.Equals(AnimationSet, prefix, StringComparison.Ordinal) && current != null) return;
        AnimationSet = prefix;
        var state = State ?? InitialState;
        var anim = Find(prefix, state);
        if (anim == null) return;
        CatchUp();
        current = anim;
        Sleeping = false;
        State = state;
        Apply();
    }

    public bool HasState(string state) => Find(AnimationSet, state, quiet: true) != null;

    // the states looked up so far, by set and state, so an attack played every cast builds no key string
    Dictionary<(string, string), SpriteAnimation?>? found;
    object? foundAtlas;

    SpriteAnimation? Find(string prefix, string state, bool quiet = false)
    {
        SpriteAnimation? anim;
        object source = (object?)Lookup ?? Art.Art.Atlas;
        {
            if (found == null || !ReferenceEquals(foundAtlas, source))
            {
                (found ??= new Dictionary<(string, string), SpriteAnimation?>()).Clear();
                foundAtlas = source;
            }
            if (!found.TryGetValue((prefix, state), out anim))
            {
                var key = prefix + "/" + state;
                if (Lookup != null) anim = Lookup(key);
                else
                {
                    var atlas = Art.Art.Atlas;
                    anim = atlas.HasAnimation(key) ? atlas.GetAnimation(key) : null;
                }
                found[(prefix, state)] = anim;
            }
        }
        if (anim == null && !quiet)
        {
            var key = prefix + "/" + state;
            Loop.WarnOnce("animation:" + key, $"No animation '{key}' for '{Entity?.Name}'; keeping the current one");
        }
        return anim;
    }

    // runs once after each Play or change of speed, and at the end of a "once" state
    protected override void Update()
    {
        if (current == null) return;
        Drive();
        Refresh();
        if (!current.Loop && !finishedRaised && TimeNow() >= current.Duration)
        {
            finishedRaised = true;
            Finished?.Invoke(State!);
        }
        SleepUntilTheEnd();
    }

    void SleepUntilTheEnd()
    {
        if (current == null || IsDestroyed) return;
        // the pictures of a looping or paused state come off the clock whenever the sprite is looked at
        if (current.Loop || finishedRaised || !(speed > 0f))
        {
            Sleeping = true;
            return;
        }
        SleepFor(MathF.Max(current.Duration - TimeNow(), 0f) / speed);
    }

    /// <summary>Brings the sprite's picture up to the clock; the sprite calls this whenever its frame is drawn or read.</summary>
    internal void Refresh()
    {
        // a paused (or reversed) clock keeps the picture it stopped on
        if (current == null || renderer == null || !driving || (!(speed > 0f) && shownFrame >= 0)) return;
        int index = current.FrameIndexAt(TimeNow());
        if (index == shownFrame) return;
        shownFrame = index;
        renderer.Frame = current.Frames[index];
    }

    // hands the sprite to this animator while it is enabled, with the largest frame of the state for culling
    void Drive()
    {
        renderer ??= GetComponent<SpriteRenderer>();
        if (driving) renderer?.FollowAnimator(this, current?.LargestFrame ?? Vector2.Zero);
    }

    // shows the frame of a state just started or swapped in
    void Apply()
    {
        if (current == null) return;
        renderer ??= GetComponent<SpriteRenderer>();
        if (renderer == null) return;
        shownFrame = current.FrameIndexAt(TimeNow());
        renderer.Frame = current.Frames[shownFrame];
        Drive();
    }
}
