/*
 * Swaps a UI element's anchored position while the pointer is down on the component: FirstRun
 * stores the resting position, which OnPointerUp puts back.
 */
using System.Numerics;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Widgets;

/// <summary>Moves a button's text down while the button is held, as if pressed into the face.</summary>
public class TextPressed : Component, IPointerHandler
{
    public UiElement? text;
    public Vector2 savedPosition;
    public float UnitsToMove;

    protected override void FirstRun()
    {
        if (text is not null)
        {
            // Read just once here, so a position given to the text later is lost at the next
            // release.
            savedPosition = text.anchoredPosition;
        }
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (text is not null)
        {
            text.anchoredPosition = new Vector2(0, UnitsToMove);
        }
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (text is not null)
        {
            text.anchoredPosition = savedPosition;
        }
    }

    public void OnDrag(PointerEvent e)
    {
    }
}
