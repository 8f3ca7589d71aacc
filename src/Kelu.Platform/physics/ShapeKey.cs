using System.Numerics;

namespace Kelu.Platform.Physics;

/// <summary>What a collider's shape was built from: when any of it changes, the shape is rebuilt.</summary>
internal readonly record struct ShapeKey(Vector4 Sizes, Vector3 Offset, Quaternion Rotation);
