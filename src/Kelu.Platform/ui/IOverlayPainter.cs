using System.Numerics;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Ui;

/// <summary>
/// Simple drawing in window pixels (origin top left) over everything else, for overlays such
/// as sandbox ads. Given to the handlers in <see cref="UiSystem.Overlays"/> once a frame.
/// </summary>
public interface IOverlayPainter
{
    Vector2 ViewSize { get; }

    void FillRect(UiRect rect, Color color);

    void DrawPicture(Picture picture, UiRect rect, Color tint);

    /// <summary>Draws one line of text with its top-left corner at a point; size is the line height in pixels.</summary>
    void DrawText(string text, Vector2 topLeft, float size, Color color);

    float MeasureText(string text, float size);
}
