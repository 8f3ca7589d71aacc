using Kelu.Platform.Ui;

namespace Kelu.Platform.Desktop;

/// <summary>Measures UI text with the host's font (widths scale with the size, so canvas units in, canvas units out).</summary>
internal sealed class FontTextMeasurer(FontSet fonts) : ITextMeasurer
{
    public float Measure(string text, float fontSize) => fonts.Measure(text, fontSize);
}
