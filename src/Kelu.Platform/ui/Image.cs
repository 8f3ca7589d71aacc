using Kelu.Platform.Scene;

namespace Kelu.Platform.Ui;

/// <summary>A filled rectangle in a colour, optionally showing a picture tinted by that colour.</summary>
public class Image : Component
{
    public Color color = Color.White;

    public Picture? picture;

    /// <summary>How much of the image is drawn, from the left (0 to 1): loading bars and the like.</summary>
    public float fillAmount = 1f;
}
