namespace Kelu.Platform.Ui;

/// <summary>Where a label's text sits in its rectangle: vertical (top, middle, bottom) and horizontal (left, center, right).</summary>
public enum TextAlign
{
    TopLeft,
    TopCenter,
    TopRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}
