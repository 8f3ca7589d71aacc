using Kelu.Platform.Scene;

namespace Kelu.Game.Widgets;

/// <summary>An item's button: opens the description named like its own object, unless one is open.</summary>
public class ItemDescriptionShow : Component
{
    public ItemDescription? itemDescription;

    public void PressButton()
    {
        if (itemDescription is null || itemDescription.windowIsActive)
        {
            return;
        }

        itemDescription.ShowItemDescription(SceneObject.Name);
    }
}
