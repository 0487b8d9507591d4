using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Ads;

/// <summary>The platform services of our own that live as a component of the attached game, on an object kept across scene loads.</summary>
internal static class GameServices
{
    /// <summary>
    /// The service in <paramref name="current"/> if it belongs to the attached game; else a new one on a new kept
    /// object named <paramref name="objectName"/>, set up by <paramref name="setUp"/>. Null when no game is attached.
    /// </summary>
    public static T? For<T>(ref T? current, string objectName, Action<T, SceneObject, EngineContext>? setUp = null) where T : Component, new()
    {
        var ctx = GameHost.Context;
        if (ctx == null)
        {
            return null;
        }
        if (current == null || current.IsDestroyed || current.Owner.Context != ctx)
        {
            var o = ctx.Scenes.Persistent.CreateObject(objectName);
            current = o.AddComponent<T>();
            setUp?.Invoke(current, o, ctx);
        }
        return current;
    }
}
