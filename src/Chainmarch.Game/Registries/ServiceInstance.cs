using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;

namespace Chainmarch.Game.Registries;

/// <summary>Finds the one live component of a service kind in the running game, for the `instance` accessors.</summary>
internal static class ServiceInstance
{
    /// <summary>The remembered component while it is alive, else a fresh search; logs when there is none.</summary>
    public static T? Find<T>() where T : Component
    {
        if (!GameLoop.HasCurrent)
        {
            Log.Error($"{typeof(T).Name}: no game is running");
            return null;
        }
        var found = Cached<T>();
        if (found != null) return found;
        found = Search<T>();
        Remember(found);
        if (found == null) Log.Error($"{typeof(T).Name}: no live {typeof(T).Name} component exists");
        return found;
    }

    /// <summary>The component remembered by the running game, when it is still alive.</summary>
    public static T? Cached<T>() where T : Component => GameLoop.HasCurrent ? GameContext.Current.Live<T>() : null;

    public static void Remember<T>(T? c) where T : Component
    {
        if (GameLoop.HasCurrent) GameContext.Current.SetLive(c);
    }

    static T? Search<T>() where T : Component
    {
        var scenes = GameLoop.Current.Scenes;
        return SearchIn<T>(scenes.PersistentScene) ?? SearchIn<T>(scenes.ActiveScene);
    }

    internal static T? SearchIn<T>(Scene scene) where T : Component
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
