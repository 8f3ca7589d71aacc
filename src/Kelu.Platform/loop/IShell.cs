namespace Kelu.Platform.Loop;

/// <summary>What the system asks of the desktop outside the window: opening a URL in the browser.</summary>
public interface IShell
{
    void OpenUrl(string url);
}
