using System.Numerics;

namespace Kelu.Platform.Physics;

/// <summary>
/// A collision that began in a step, copied out of the physics engine's contact: points in world
/// space, the normal pointing from A towards B, and the velocity of B relative to A.
/// </summary>
internal readonly record struct CollisionRecord(Collider A, Collider B, Vector3[] Points, Vector3 NormalAToB, Vector3 RelativeVelocity);
