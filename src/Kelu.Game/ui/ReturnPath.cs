using Kelu.Platform.Scene;

namespace Kelu.Game.Ui;

/// <summary>
/// Where a screen opened from another panel goes back to: opening it notes the panel and moves there from it,
/// BACK moves to that panel again.
/// </summary>
public sealed class ReturnPath
{
    /// <summary>The panel the screen was opened from, until BACK or <see cref="Forget"/>.</summary>
    public SceneObject? From { get; private set; }

    /// <summary>
    /// <paramref name="screen"/> comes in from <paramref name="from"/>, after <paramref name="refresh"/> has filled it;
    /// nothing happens without a panel to come from.
    /// </summary>
    public void Open(Component screen, SceneObject? from, Action refresh)
    {
        if (from is null)
        {
            return;
        }

        From = from;
        refresh();
        from.GetComponent<Menu>()?.NextMenu(screen.SceneObject);
    }

    /// <summary>BACK: the panel <paramref name="screen"/> was opened from comes back.</summary>
    public void Close(Component screen)
    {
        if (From is not null)
        {
            screen.GetComponent<Menu>()?.NextMenu(From);
            From = null;
        }
    }

    /// <summary>BACK no longer leads anywhere (the screen went without it).</summary>
    public void Forget() => From = null;
}
