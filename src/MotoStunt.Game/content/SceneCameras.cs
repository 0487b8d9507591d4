using MotoStunt.Engine;

namespace MotoStunt.Game.Content;

/// <summary>
/// The cameras of the game's scenes, each set up in one line: a field of view, a draw distance, and a depth
/// (a camera of higher depth draws over the ones below it: cut-scenes over the countdown over the ride).
/// </summary>
public static class SceneCameras
{
    /// <summary>Adds a camera to <paramref name="owner"/>.</summary>
    public static Camera Add(SceneObject owner, float fieldOfView, float far, float depth = 0f)
    {
        var cam = owner.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        cam.Far = far;
        cam.Depth = depth;
        return cam;
    }
}
