/*
 * Turns presses, drags and releases into short strings in arrival order, so a test can compare a
 * whole sequence at once.
 */
using System.Globalization;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Platform.Tests.Ui;

/// <summary>Writes down the pointer events it receives.</summary>
internal sealed class PointerLog : Component, IPointerHandler
{
    public List<string> Events { get; } = [];

    public void OnPointerDown(PointerEvent e) => Events.Add($"down {e.HitObject?.Name ?? "-"}");

    /// <summary>
    /// Invariant culture keeps a dot as the decimal mark in the deltas.
    /// </summary>
    public void OnDrag(PointerEvent e) =>
        Events.Add(string.Create(CultureInfo.InvariantCulture, $"drag {e.HitObject?.Name ?? "-"} ({e.Delta.X}, {e.Delta.Y})"));

    public void OnPointerUp(PointerEvent e) => Events.Add($"up {e.HitObject?.Name ?? "-"}");
}
