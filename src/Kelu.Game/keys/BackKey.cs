using Kelu.Platform.Scene;

namespace Kelu.Game.Keys;

/// <summary>
/// Who answers the Back key: on a screen with a game controller, the controller alone (it ends a
/// game in play and ignores the key while an ad plays); on any other screen the key quits the app,
/// from whichever component of the screen sees it first (the gate's loader, the account controller).
/// </summary>
public static class BackKey
{
    /// <summary>True when the Back key was pressed this frame and quits the app for <paramref name="asker"/>'s screen.</summary>
    public static bool Quits(Component asker)
    {
        ArgumentNullException.ThrowIfNull(asker);
        return asker.Input.BackPressed && asker.Engine.FindComponent<BackKeyOwner>() is null;
    }
}
