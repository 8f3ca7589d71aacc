using System.Numerics;

namespace Kelu.Platform.Scene;

/// <summary>
/// A perspective camera at its object's world placement, looking along the object's forward
/// (+z) with its up (+y). The main camera is the active one tagged "MainCamera", else the first.
/// </summary>
public class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    public float near = 0.3f;

    public float far = 1000f;

    /// <summary>The colour the view is cleared to before the scene is drawn.</summary>
    public Color background = new(0.19f, 0.3f, 0.47f);

    /// <summary>The main camera of the engine's current screen, or null.</summary>
    public static Camera? Main(Loop.Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var tagged = engine.FindWithTag(MainCameraTag)?.GetComponent<Camera>();
        if (tagged is not null && tagged.IsActiveAndEnabled)
        {
            return tagged;
        }

        foreach (var obj in engine.Objects)
        {
            if (obj.Exists && obj.ActiveInHierarchy)
            {
                var c = obj.GetComponent<Camera>();
                if (c is not null && c.Enabled)
                {
                    return c;
                }
            }
        }

        return null;
    }

    /// <summary>The world-to-view matrix: x right, y up, z the distance in front of the camera.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>
    /// Where a world point lands in the view, in pixels from the top left of a view of the
    /// given size; z is the distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 viewSize)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var aspect = viewSize.X / MathF.Max(1f, viewSize.Y);
        var f = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        var depth = v.Z;
        var safe = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        var ndcX = v.X * f / aspect / safe;
        var ndcY = v.Y * f / safe;
        return new Vector3((ndcX + 1f) * 0.5f * viewSize.X, (1f - ndcY) * 0.5f * viewSize.Y, depth);
    }
}
