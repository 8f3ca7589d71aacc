namespace Kelu.Platform.Ui;

/// <summary>
/// Pointer events for any component on a UI element. A press goes to the topmost element under
/// the pointer, or the nearest ancestor of it with a handler; that object then gets the drags
/// (pointer held and moved) and the release, wherever the pointer is by then.
/// </summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEvent e);

    void OnPointerUp(PointerEvent e);

    void OnDrag(PointerEvent e);
}
