using Chainmarch.Engine;

namespace Chainmarch.Game.Core;

static class CoreUtil
{
    /// <summary>The component when it is alive and belongs to the current loop (tests make many loops).</summary>
    public static T? LiveHere<T>(T? c) where T : Component =>
        c is { IsDestroyed: false } && (!GameLoop.HasCurrent || c.Entity.Loop == GameLoop.Current) ? c : null;
}
