using System.Diagnostics;

namespace Kelu.Platform.Loop;

/// <summary>
/// Opens URLs with the desktop's opener. The URL travels as one argument of the process,
/// never through a shell, so no character of it can become a command.
/// </summary>
public sealed class ProcessShell : IShell
{
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Console.Error.WriteLine($"Not opening a URL that is not http(s): {url}");
            return;
        }

        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var _ = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine($"Could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }
}
