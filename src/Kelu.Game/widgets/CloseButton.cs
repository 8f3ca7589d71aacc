using Kelu.Platform.Scene;

namespace Kelu.Game.Widgets;

/// <summary>Closes a page: hides the panel behind it and the page itself.</summary>
public class CloseButton : Component
{
    public SceneObject? Panel;

    public void Close()
    {
        Panel?.SetActive(false);
        SceneObject.SetActive(false);
    }
}
