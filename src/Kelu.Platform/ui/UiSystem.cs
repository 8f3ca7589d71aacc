namespace Kelu.Platform.Ui;

/// <summary>Hit-tests the pointer against the canvas and runs widget events (step 4 of the frame).</summary>
public sealed class UiSystem
{
    internal void ProcessEvents()
    {
    }

    internal void Clear()
    {
    }
}
