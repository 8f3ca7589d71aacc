using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Widgets;

/// <summary>A button with a pressed look: the pressed picture replaces the normal one while held.</summary>
public class CustomButton : Component, IPointerHandler
{
    public SceneObject? NormalButton;
    public SceneObject? PressedButton;

    public void OnPointerDown(PointerEvent e)
    {
        NormalButton?.SetActive(false);
        PressedButton?.SetActive(true);
    }

    public void OnPointerUp(PointerEvent e)
    {
        NormalButton?.SetActive(true);
        PressedButton?.SetActive(false);
        WidgetLog.Write(" Called From Press Up");
    }

    public void OnDrag(PointerEvent e)
    {
    }
}
