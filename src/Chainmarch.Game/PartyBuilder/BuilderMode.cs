namespace Chainmarch.Game.PartyBuilder;

/// <summary>Why the builder is open: it decides what the player may change.</summary>
public enum BuilderMode
{
    /// <summary>Nothing set up: the node is not one the builder serves.</summary>
    None,
    /// <summary>The first row of the first area: choose the starting group.</summary>
    Pick,
    /// <summary>A hero node: one new hero may join.</summary>
    Add,
    /// <summary>A rest stop: only the marching order changes.</summary>
    Reorder,
}

/// <summary>What the player may do in one mode.</summary>
public readonly record struct BuilderRules(bool changeOrder, bool showSelect, bool addHero, bool swapOld, bool swapNew)
{
    public static BuilderRules For(BuilderMode mode) => mode switch
    {
        BuilderMode.Pick => new(true, true, true, true, true),
        BuilderMode.Add => new(false, true, true, false, true),
        BuilderMode.Reorder => new(true, false, false, false, false),
        _ => new(false, false, false, false, false),
    };

    public static string Title(BuilderMode mode) => mode switch
    {
        BuilderMode.Pick => "Pick your group",
        BuilderMode.Add => "Add a hero",
        BuilderMode.Reorder => "Order your group",
        _ => "",
    };
}
