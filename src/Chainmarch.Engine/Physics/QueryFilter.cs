namespace Chainmarch.Engine.Physics;

/// <summary>
/// Which colliders a query may report. The default takes every tag and includes triggers.
/// The predicate runs last, after the shape test, and may itself run queries.
/// </summary>
public readonly struct QueryFilter
{
    // stored inverted so that default(QueryFilter) includes triggers
    readonly bool skipTriggers;

    /// <summary>Tags to accept; null accepts any tag, an empty array none.</summary>
    public string[]? Tags { get; init; }
    public bool IncludeTriggers { get => !skipTriggers; init => skipTriggers = !value; }
    public Func<Collider, bool>? Predicate { get; init; }
    /// <summary>One collider to leave out (typically the caller's own).</summary>
    public Collider? Ignore { get; init; }
    /// <summary>Leaves out every collider on this entity (a prober inside its own shape).</summary>
    public Entity? IgnoreEntity { get; init; }

    public static QueryFilter Default => default;
    public static QueryFilter WithTags(params string[] tags) => new() { Tags = tags };

    // everything but the predicate: cheap, and runs while the world walks its own buckets
    internal bool AcceptsFast(Collider c)
    {
        if (skipTriggers && c.IsTrigger) return false;
        if (ReferenceEquals(c, Ignore)) return false;
        if (IgnoreEntity != null && ReferenceEquals(c.Entity, IgnoreEntity)) return false;
        if (Tags != null && Array.IndexOf(Tags, c.Entity.Tag) < 0) return false;
        return c.IsActiveAndEnabled;
    }
}
