using System.Numerics;

namespace Kelu.Platform.Physics;

/// <summary>A contact point with the normal pointing from the other body towards this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);
