namespace Kelu.Platform.Ui;

/// <summary>A measure without a font (headless): every character is a fixed fraction of the size wide.</summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    public const float CharWidth = 0.55f;

    public float Measure(string text, float fontSize) => (text?.Length ?? 0) * fontSize * CharWidth;
}
