using System.Diagnostics;
using System.Globalization;

namespace Kelu.Game.Tests.Desktop;

/// <summary>
/// A virtual X screen (Xvfb) of one game run's own. Window tests run side by side; on one shared
/// screen a new window takes the focus from the others, and a game that loses the focus pauses,
/// so each run gets a screen to itself, as a player's game has.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    /// <summary>The screen size of the display the tests run under (xvfb-run's own default).</summary>
    public const string DefaultScreen = "1280x1024x24";

    private readonly Process server;

    private PrivateDisplay(Process server, int number)
    {
        this.server = server;
        Name = ":" + number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The value for DISPLAY, ":N".</summary>
    public string Name { get; }

    /// <summary>Whether Xvfb is installed to start one.</summary>
    public static bool Available => Xvfb is not null;

    private static string? Xvfb { get; } =
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    /// <summary>Starts a screen of the given size ("WIDTHxHEIGHTxDEPTH"); fails the test if it does not come up.</summary>
    public static PrivateDisplay Start(string screen = DefaultScreen)
    {
        var xvfb = Xvfb ?? throw new InvalidOperationException("Xvfb is not installed");
        // Xvfb picks a free display itself and writes its number to the given descriptor (its output).
        var server = Process.Start(new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp"])
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        var line = server.StandardOutput.ReadLineAsync();
        var number = 0;
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out number))
        {
            Stop(server);
            Assert.Fail("the virtual screen " + screen + " did not start");
        }

        return new PrivateDisplay(server, number);
    }

    public void Dispose() => Stop(server);

    private static void Stop(Process server)
    {
        try
        {
            server.Kill();
            server.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }

        server.Dispose();
    }
}
