using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Physics;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.Enemies;

/// <summary>
/// Puts the enemy and party blueprints into a loop's library: the authored bodies, groups and holders from
/// content/blueprints, and one blueprint per roster kind (named by its enemyID) built on its body.
/// </summary>
public static class EnemyContent
{
    public static readonly string[] BlueprintFiles = { "enemies.json", "party.json" };
    // hit sparks come with the shared effects; loaded here too when nothing else has brought them yet
    const string EffectsFile = "effects.json", HitEffect = "HitSpark";

    /// <summary>The running game's roster, read once per game.</summary>
    public static IReadOnlyList<EnemyTemplate> Roster
    {
        get
        {
            var game = GameContext.Current;
            return game.Roster ??= EnemyRoster.LoadFile(Path.Combine(game.Loop.Platform.ContentRoot, "data", EnemyRoster.FileName), game.Content);
        }
    }

    /// <summary>Replaces the running game's roster (tests, tools); the next EnsureLoaded of a fresh loop uses it.</summary>
    public static void UseRoster(List<EnemyTemplate>? templates) => GameContext.Current.Roster = templates;

    public static EnemyTemplate? GetTemplate(string enemyID)
    {
        foreach (var t in Roster)
            if (t.enemyID == enemyID) return t;
        return null;
    }

    public static void EnsureLoaded(GameLoop loop)
    {
        var game = GameContext.For(loop);
        if (game.EnemyKindsLoaded) return;
        game.EnemyKindsLoaded = true;
        loop.Blueprints.RegisterComponentAssembly(typeof(EnemyContent).Assembly);
        // the hero content reads the effects too; a missing file is reported once, by whoever reads it first
        if (!loop.Blueprints.Has(HitEffect) && game.HeroBlueprints == null) LoadBlueprintFile(loop, EffectsFile);
        foreach (var file in BlueprintFiles) LoadBlueprintFile(loop, file);
        game.Roster ??= EnemyRoster.LoadFile(Path.Combine(loop.Platform.ContentRoot, "data", EnemyRoster.FileName), game.Content);
        // a kind whose body is missing would walk as an invisible point that nothing can hit
        var f = game.Content.File("data/" + EnemyRoster.FileName);
        foreach (var missing in game.Roster.Where(t => !loop.Blueprints.Has(t.body)).GroupBy(static t => t.body))
        {
            var ids = missing.Select(static t => t.enemyID).ToList();
            f.Skip(ids.Count == 1 ? $"enemy '{ids[0]}'" : $"{ids.Count} enemy kinds", "body",
                $"blueprint '{missing.Key}' is missing" + (ids.Count == 1 ? "" : $" ({string.Join(", ", ids)})"));
        }
        game.Roster = game.Roster.Where(t => loop.Blueprints.Has(t.body)).ToList();
        foreach (var t in game.Roster)
        {
            var template = t;
            loop.Blueprints.Define(template.enemyID, e => BuildKind(loop, e, template));
        }
    }

    static void LoadBlueprintFile(GameLoop loop, string file)
    {
        var path = Path.Combine(loop.Platform.ContentRoot, "blueprints", file);
        var report = GameContext.For(loop).Content;
        try { loop.Blueprints.LoadJson(File.ReadAllText(path), "blueprints/" + file, report); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            report.File("blueprints/" + file).FileError($"could not be read from {path} ({ex.Message}); those entities will be missing");
        }
    }

    static void BuildKind(GameLoop loop, Entity e, EnemyTemplate t)
    {
        if (!loop.Blueprints.Apply(t.body, e))
            Log.Error($"Enemy '{t.enemyID}': body blueprint '{t.body}' is missing; the enemy has no body");
        e.Tag = "Enemy";
        var enemy = e.GetComponent<Enemy>() ?? e.AddComponent<Enemy>();
        enemy.enemyID = t.enemyID;
        enemy.displayName = t.displayName;
        enemy.stats = t.CreateStats();
        enemy.xpReward = t.xpReward;
        enemy.colliderRadius = t.colliderRadius;
        if (e.GetComponent<CircleCollider>() is { } body) body.Radius = t.colliderRadius;
        if (e.GetComponentInChildren<SpriteAnimator>(includeInactive: true) is { } animator) animator.AnimationSet = t.AnimationSet;
        Skills.SkillContent.EquipEnemy(e, t.enemyID);
    }
}
