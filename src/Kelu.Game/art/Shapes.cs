/*
 * Creates a coloured primitive as a child of a given object and returns it, so the caller can
 * adjust it or nest further parts under it.
 */
using System.Numerics;
using Kelu.Platform.Scene;

namespace Kelu.Game.Art;

/// <summary>Builds primitive looks as child objects.</summary>
internal static class Shapes
{
    public static SceneObject Add(SceneObject parent, string name, MeshKind mesh, Vector3 position, Vector3 scale, Color color, Vector3? euler = null)
    {
        var part = parent.CreateChild(name, position);
        part.Transform.LocalScale = scale;
        // Without euler the child keeps its initial rotation.
        if (euler is { } e)
        {
            part.Transform.LocalEulerAngles = e;
        }

        part.AddComponent<MeshLook>(l =>
        {
            l.mesh = mesh;
            l.color = color;
        });
        return part;
    }
}
