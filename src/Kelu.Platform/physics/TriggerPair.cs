namespace Kelu.Platform.Physics;

/// <summary>Two colliders found overlapping in a step where one of them is a trigger.</summary>
internal readonly record struct TriggerPair(Collider A, Collider B);
