using System.Net;
using System.Net.Sockets;
using Kelu.Platform.Scene;
using Kelu.Game.Art;
using Kelu.Game.Net;

namespace Kelu.Game.Tests.Desktop;

/// <summary>
/// The gate in a real window with its server down: within four seconds of the window opening (240
/// frames of a 60th of a second) the player reads what happened and has Try again and Quit. With a
/// server that accepts the connection and never replies, Try again and Quit are there within five
/// seconds of real time while the request still waits.
/// </summary>
public class GateWindowTests
{
    private const int Frames = 240;

    [Fact]
    public void ServerDown_TryAgainAndQuitAreOnScreen_WithinFourSeconds()
    {
        GameProcess.RequireDisplay();
        var environment = new Dictionary<string, string?>
        {
            [ServerClientSettings.ServerUrlVariable] = "http://127.0.0.1:" + ClosedPort() + "/",
            ["KELU_SECRET"] = "abcdefghijklm",
            ["KELU_KEY"] = "000102030405060708090a0b0c0d0e0f",
            ["KELU_IV"] = "0f0e0d0c0b0a09080706050403020100",
        };
        var png = GameProcess.Screenshot(["--frames", $"{Frames}", .. GameProcess.FewFramesDrawn], environment, out var output);

        Assert.Contains("Gate: " + Loader.CannotReachText, output, StringComparison.Ordinal);
        // The buttons' left ends (clear of their captions), 600 x 150 canvas units at half scale around x = 270.
        AssertNear(Palette.ButtonGreen, png.GetPixel(160, (int)(0.66f * 960)));
        AssertNear(Palette.ButtonRed, png.GetPixel(160, (int)(0.76f * 960)));
        // Below the quit button, the gate's background.
        AssertNear(Palette.Background, png.GetPixel(160, 900));
    }

    [Fact]
    public void ServerThatNeverReplies_TryAgainAndQuitAreOnScreen_WithinFiveSeconds_WhileTheRequestWaits()
    {
        GameProcess.RequireDisplay();
        using var silent = new SilentServer();
        var environment = new Dictionary<string, string?>
        {
            [ServerClientSettings.ServerUrlVariable] = "http://127.0.0.1:" + silent.Port + "/",
            ["KELU_SECRET"] = "abcdefghijklm",
            ["KELU_KEY"] = "000102030405060708090a0b0c0d0e0f",
            ["KELU_IV"] = "0f0e0d0c0b0a09080706050403020100",
        };
        // Real time: five seconds from the first frame, the frames not waiting for the reply that never comes.
        var png = GameProcess.Screenshot(["--seconds", "5"], environment, out var output);

        Assert.True(silent.Accepted > 0, "the game never connected: " + output);
        Assert.Contains("Gate: no answer from the game server after", output, StringComparison.Ordinal);
        // The request was still waiting: its ten-second limit had not run out.
        Assert.DoesNotContain("Gate: " + Loader.CannotReachText, output, StringComparison.Ordinal);
        AssertNear(Palette.ButtonGreen, png.GetPixel(160, (int)(0.66f * 960)));
        AssertNear(Palette.ButtonRed, png.GetPixel(160, (int)(0.76f * 960)));
        AssertNear(Palette.Background, png.GetPixel(160, 900));
    }

    // Accepts every connection on a loopback port and never sends a byte, until disposed.
    private sealed class SilentServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly List<Socket> held = [];
        private int accepted;

        public SilentServer()
        {
            listener.Start();
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        var socket = await listener.AcceptSocketAsync();
                        lock (held)
                        {
                            held.Add(socket);
                        }

                        Interlocked.Increment(ref accepted);
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // Stopped.
                }
            });
        }

        public int Port { get; }

        public int Accepted => Volatile.Read(ref accepted);

        public void Dispose()
        {
            listener.Stop();
            lock (held)
            {
                held.ForEach(s => s.Dispose());
            }
        }
    }

    // A loopback port that was free a moment ago: nothing listens there.
    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static void AssertNear(Color expected, Color actual, float tolerance = 0.04f) =>
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
                    MathF.Abs(expected.B - actual.B) <= tolerance, $"expected {expected}, got {actual}");
}
