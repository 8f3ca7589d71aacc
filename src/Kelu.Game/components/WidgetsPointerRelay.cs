using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Components;

/// <summary>Passes the pointer events of a control on to a handler that sits on another object (a tab bar's controller).</summary>
internal sealed class WidgetsPointerRelay : Component, IPointerHandler
{
    public IPointerHandler? target;

    public void OnPointerDown(PointerEvent e) => target?.OnPointerDown(e);

    public void OnPointerUp(PointerEvent e) => target?.OnPointerUp(e);

    public void OnDrag(PointerEvent e) => target?.OnDrag(e);
}
