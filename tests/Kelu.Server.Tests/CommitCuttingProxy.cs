using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kelu.Server.Tests;

/// <summary>
/// A TCP relay on 127.0.0.1 in front of PostgreSQL that, when armed, lets a "COMMIT" through to the database
/// and then drops the connection before its answer comes back: the commit happens, but the server never
/// hears so, as when the database restarts or the network fails at that moment.
/// </summary>
internal sealed class CommitCuttingProxy : IAsyncDisposable
{
    // The protocol's simple query message carrying "COMMIT": 'Q', its length (4 + 7), the text and a zero.
    private static readonly byte[] Commit = [(byte)'Q', 0, 0, 0, 11, .. Encoding.ASCII.GetBytes("COMMIT"), 0];

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly string targetHost;
    private readonly int targetPort;
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;
    private int cutsLeft;
    private int cuts;

    public CommitCuttingProxy(string targetHost, int targetPort)
    {
        this.targetHost = targetHost;
        this.targetPort = targetPort;
        listener.Start();
        accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Commits cut so far.</summary>
    public int Cuts => Volatile.Read(ref cuts);

    /// <summary>Cuts the next <paramref name="count"/> commits.</summary>
    public void Arm(int count) => Volatile.Write(ref cutsLeft, count);

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using var server = new TcpClient();
        using (client)
        {
            try
            {
                await server.ConnectAsync(targetHost, targetPort, stop.Token);
                var cut = new StrongBox();
                var up = PumpAsync(client.GetStream(), server.GetStream(), cut, watch: true);
                var down = PumpAsync(server.GetStream(), client.GetStream(), cut, watch: false);
                await Task.WhenAny(up, down);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // A closed side ends the relay.
            }
        }
    }

    private async Task PumpAsync(NetworkStream from, NetworkStream to, StrongBox cut, bool watch)
    {
        var buffer = new byte[16384];
        while (true)
        {
            var n = await from.ReadAsync(buffer, stop.Token);
            if (n == 0)
            {
                return;
            }

            if (watch && buffer.AsSpan(0, n).IndexOf(Commit) >= 0 && Interlocked.Decrement(ref cutsLeft) >= 0)
            {
                // From here on nothing comes back; the commit itself still reaches the database.
                cut.Set = true;
                Interlocked.Increment(ref cuts);
                await to.WriteAsync(buffer.AsMemory(0, n), stop.Token);
                await Task.Delay(300, stop.Token);
                return;
            }
            if (cut.Set)
            {
                return;
            }

            await to.WriteAsync(buffer.AsMemory(0, n), stop.Token);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Stop();
        await accepting;
        stop.Dispose();
    }

    private sealed class StrongBox
    {
        public volatile bool Set;
    }
}
