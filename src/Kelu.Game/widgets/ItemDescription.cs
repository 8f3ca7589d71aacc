using Kelu.Platform.Scene;

namespace Kelu.Game.Widgets;

/// <summary>One description window for a list of items: shows the description of the item named.</summary>
public class ItemDescription : Component
{
    public List<SceneObject> objectList = [];
    public SceneObject? itemDescriptionWindow;
    public bool windowIsActive;

    public void ShowItemDescription(string name)
    {
        foreach (var item in objectList)
        {
            if (item is null || item.Name != name)
            {
                continue;
            }

            WidgetLog.Write(name + " ");
            if (!windowIsActive)
            {
                itemDescriptionWindow?.SetActive(true);
                item.SetActive(true);
                windowIsActive = true;
            }
        }
    }

    /// <summary>Hides every description and the window.</summary>
    public void CloseAll()
    {
        foreach (var item in objectList)
        {
            item?.SetActive(false);
        }

        itemDescriptionWindow?.SetActive(false);
        windowIsActive = false;
    }
}
