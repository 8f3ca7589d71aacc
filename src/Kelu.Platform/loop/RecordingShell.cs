namespace Kelu.Platform.Loop;

/// <summary>A shell that only remembers what it was asked to open (headless runs and tests).</summary>
public sealed class RecordingShell : IShell
{
    public List<string> OpenedUrls { get; } = [];

    public void OpenUrl(string url) => OpenedUrls.Add(url);
}
