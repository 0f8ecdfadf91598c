using System.Text.Json.Serialization;
using Chainmarch.Engine.Art;

namespace Chainmarch.Engine.Rendering;

/// <summary>
/// Plays named states ("Idle", "Walk", ...) of an animation set such as "hero_0" on the entity's sprite. Between
/// frame changes it sleeps: a crowd of walkers costs nothing in the frames where their pictures stay.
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
    // the frame last handed to the renderer, so a tick that stays on it leaves the renderer untouched
    int shownFrame = -1;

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

    protected override void Update()
    {
        if (current == null) return;
        CatchUp();
        if (!current.Loop && !finishedRaised && time >= current.Duration)
        {
            finishedRaised = true;
            Apply();
            Finished?.Invoke(State!);
        }
        else if (current.FrameIndexAt(time) != shownFrame) Apply();
        SleepUntilNextFrame();
    }

    void SleepUntilNextFrame()
    {
        if (current == null || IsDestroyed) return;
        if (!(speed > 0f) || (!current.Loop && finishedRaised))
        {
            // nothing changes until it is told to play something
            Sleeping = true;
            return;
        }
        // the next frame starts where time times the rate reaches the next whole number; a once state's end too
        float next = (MathF.Floor(time * current.Fps) + 1f) / current.Fps;
        if (!current.Loop) next = MathF.Min(next, current.Duration);
        SleepFor(MathF.Max(next - time, 0f) / speed);
    }

    void Apply()
    {
        if (current == null) return;
        renderer ??= GetComponent<SpriteRenderer>();
        if (renderer == null) return;
        shownFrame = current.FrameIndexAt(time);
        renderer.Frame = current.Frames[shownFrame];
    }
}
