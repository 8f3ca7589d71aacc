using System.Numerics;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Platform.Tween;
using Kelu.Game.Art;

namespace Kelu.Game.Gameplay;

/// <summary>
/// Play is pressed: the camera moves from the menu's view to the game's, and the knives in hand grow in on the
/// way; back to the menu from a run, the camera moves back.
/// </summary>
public static class PlayIntro
{
    /// <summary>Seconds after Play before the knives in hand grow in (the camera's move takes 1 s).</summary>
    public const float KnifeShowDelay = 0.6f;

    private static readonly Vector3 CameraFocusPosition = new(0f, 3.84f, 0.67f);
    private static readonly Vector3 CameraFocusAngles = new(82.137f, 180f, 0.67f);

    /// <summary>Starts the camera's move and the knives' growing in.</summary>
    public static void Run(Engine engine, IReadOnlyList<SceneObject> knives)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(knives);

        // The knives in hand grow in once the camera has nearly reached its place: seen from the
        // menu's camera they would stand between the menu's buttons.
        foreach (var knife in knives)
        {
            engine.Tweens.Cancel(knife);
            knife.Transform.LocalScale = Vector3.Zero;
            engine.Tweens.Scale(knife, Vector3.One, 0.3f).SetFrom(Vector3.Zero).SetDelay(KnifeShowDelay).SetEase(Ease.OutBack);
        }

        if (engine.FindWithTag("MainCamera") is { } camera)
        {
            engine.Tweens.Move(camera, CameraFocusPosition, 1f).SetEase(Ease.OutQuad);
            engine.Tweens.Rotate(camera, CameraFocusAngles, 1f).SetEase(Ease.OutQuad);
        }
    }

    /// <summary>Back to the menu: the camera returns to the menu's view.</summary>
    public static void Leave(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.FindWithTag("MainCamera") is { } camera)
        {
            engine.Tweens.Move(camera, GameTuning.MenuCameraPosition, 0.8f).SetEase(Ease.OutQuad);
            engine.Tweens.Rotate(camera, GameTuning.MenuCameraAngles, 0.8f).SetEase(Ease.OutQuad);
        }
    }
}
