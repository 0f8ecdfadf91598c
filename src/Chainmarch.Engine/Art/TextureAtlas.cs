namespace Chainmarch.Engine.Art;

/// <summary>Every loaded picture, packed onto a few pages; frames and animations are looked up by key.</summary>
public sealed class TextureAtlas
{
    public const string WhiteKey = "__white";
    public const string PlaceholderKey = "__missing";

    readonly Dictionary<string, SpriteFrame> frames;
    readonly Dictionary<string, SpriteAnimation> animations;
    readonly HashSet<string> reportedMissing = new(StringComparer.OrdinalIgnoreCase);

    internal TextureAtlas(IReadOnlyList<AtlasPage> pages, int version, Dictionary<string, SpriteFrame> frames,
        Dictionary<string, SpriteAnimation> animations)
    {
        Pages = pages;
        Version = version;
        this.frames = frames;
        this.animations = animations;
        White = frames[WhiteKey];
        Placeholder = frames[PlaceholderKey];
    }

    public IReadOnlyList<AtlasPage> Pages { get; }
    /// <summary>Grows with every rebuild so the host knows to upload the pages again.</summary>
    public int Version { get; }
    /// <summary>A solid white region for rectangles and lines; sample anywhere inside it.</summary>
    public SpriteFrame White { get; }
    public SpriteFrame Placeholder { get; }

    /// <summary>Frame keys, stills first-class ("name/id", "name"), animation frames as "name/State/i".</summary>
    public IEnumerable<string> Keys => frames.Keys;
    public IEnumerable<string> AnimationKeys => animations.Keys;

    public bool TryGet(string key, out SpriteFrame frame)
    {
        if (frames.TryGetValue(key, out frame)) return true;
        // An animation key alone names its first frame.
        if (animations.TryGetValue(key, out var anim)) { frame = anim.Frames[0]; return true; }
        return false;
    }

    /// <summary>Missing keys give the placeholder and one error line per key, so a typo is loud but not fatal.</summary>
    public SpriteFrame Get(string key)
    {
        if (TryGet(key, out var frame)) return frame;
        ReportMissing(key, "sprite");
        return Placeholder;
    }

    public bool Contains(string key) => TryGet(key, out _);

    public SpriteAnimation? GetAnimation(string key)
    {
        if (animations.TryGetValue(key, out var anim)) return anim;
        ReportMissing(key, "animation");
        return null;
    }

    public bool HasAnimation(string key) => animations.ContainsKey(key);

    void ReportMissing(string key, string what)
    {
        bool first;
        lock (reportedMissing) first = reportedMissing.Add(what + ":" + key);
        if (first) Log.Error($"Art: no {what} '{key}' in the atlas; drawing a placeholder");
    }
}
