using Chainmarch.Engine;

namespace Chainmarch.Game.Persistence;

/// <summary>Finds the one live component of a service kind, for the services' `instance` accessors.</summary>
internal static class ServiceInstance
{
    /// <summary>The cached component while it is alive on the current loop, else a fresh search; logs when there is none.</summary>
    public static T? Find<T>(ref T? cached) where T : Component
    {
        if (IsUsable(cached)) return cached;
        cached = Search<T>();
        if (cached == null) Log.Error($"{typeof(T).Name}: no live {typeof(T).Name} component exists");
        return cached;
    }

    public static bool IsUsable<T>(T? c) where T : Component =>
        c is { IsDestroyed: false } && (!GameLoop.HasCurrent || c.Entity.Loop == GameLoop.Current);

    static T? Search<T>() where T : Component
    {
        if (!GameLoop.HasCurrent) return null;
        var scenes = GameLoop.Current.Scenes;
        return SearchIn<T>(scenes.PersistentScene) ?? SearchIn<T>(scenes.ActiveScene);
    }

    static T? SearchIn<T>(Scene scene) where T : Component
    {
        foreach (var root in scene.RootEntities)
        {
            if (root.IsDestroyed) continue;
            var c = root.GetComponentInChildren<T>();
            if (c is { IsActiveAndEnabled: true }) return c;
        }
        return null;
    }
}
