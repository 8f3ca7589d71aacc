namespace Kelu.Platform.Ui;

/// <summary>Measures the width of one line of text at a font size, both in canvas units.</summary>
public interface ITextMeasurer
{
    float Measure(string text, float fontSize);
}
