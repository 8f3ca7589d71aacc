using System.Numerics;

namespace Kelu.Platform.Physics;

/// <summary>
/// One point of a collision contact, in world space, as seen by the side that receives it.
/// <see cref="Normal"/> is a unit vector pointing from the other collider towards the receiving one
/// (the direction in which the receiver is pushed out), so the two sides of one contact get
/// opposite normals.
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);
