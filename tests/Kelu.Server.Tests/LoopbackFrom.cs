using System.Net;
using System.Net.Sockets;

namespace Kelu.Server.Tests;

/// <summary>Connections that come from a chosen loopback address (any of 127.0.0.0/8), so one machine plays many clients.</summary>
internal static class LoopbackFrom
{
    /// <summary>A connect callback for <see cref="SocketsHttpHandler.ConnectCallback"/> that binds to <paramref name="from"/> first.</summary>
    public static Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>> Connect(IPAddress from) => async (context, ct) =>
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(context.DnsEndPoint, ct);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    };
}
