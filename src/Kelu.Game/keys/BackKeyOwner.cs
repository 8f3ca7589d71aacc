using Kelu.Platform.Scene;

namespace Kelu.Game.Keys;

/// <summary>
/// Marks the one component of a screen that answers the Back key itself (the game controller): while it
/// is there, no other component quits the app on that key (<see cref="BackKey"/>).
/// </summary>
public sealed class BackKeyOwner : Component
{
}
