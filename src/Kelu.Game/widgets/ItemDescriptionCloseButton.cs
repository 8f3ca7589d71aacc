/*
 * Hands the press to ItemDescription.CloseAll, which also clears windowIsActive so that another
 * description can open.
 */
using Kelu.Platform.Scene;

namespace Kelu.Game.Widgets;

/// <summary>The description window's close button.</summary>
public class ItemDescriptionCloseButton : Component
{
    public ItemDescription? itemDescription;

    public void Close() => itemDescription?.CloseAll();
}
