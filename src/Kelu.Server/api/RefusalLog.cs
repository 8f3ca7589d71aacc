using Kelu.Protocol;

namespace Kelu.Server.Api;

/// <summary>
/// Logs each refused reward claim or credit at Information with its reason, the device and the client's address,
/// at most <see cref="PerMinute"/> lines a minute: past that a flood of refusals is only counted, and the next
/// line after the minute says how many went unlogged, so the log stays readable and the disk does not fill.
/// </summary>
internal sealed partial class RefusalLog(ILogger<RefusalLog> log, TimeProvider clock)
{
    /// <summary>Refusals logged one by one within a minute.</summary>
    public const int PerMinute = 60;

    private readonly Lock gate = new();
    private DateTimeOffset windowStart = DateTimeOffset.MinValue;
    private int logged;
    private int unlogged;

    /// <summary>Logs <paramref name="reply"/> of <paramref name="api"/> when it refuses a claim or a credit.</summary>
    public void Note(string api, object? reply, HttpContext context)
    {
        if (api is not (ProtocolNames.SsvReq or ProtocolNames.SsvAdd) || reply is not IEncipheredReply { Record: { } record } ||
            record.success == ProtocolNames.Yes)
        {
            return;
        }

        var reason = record switch
        {
            AdMgrCallResult { reason.Length: > 0 } c => c.reason,
            AdMgrSSVResult { reason.Length: > 0 } s => s.reason,
            _ => record.message,
        };
        Refused(api, reason, ClientHeaders.From(context.Request).Device, context.Connection.RemoteIpAddress?.ToString() ?? "?");
    }

    // The device identifier as the client sent it, printable: a log line is no place for its control characters.
    private static string Printable(string text) =>
        string.Concat(text.Take(64).Select(c => c is >= ' ' and < (char)0x7F ? c : '?'));

    /// <summary>Logs one refusal of <paramref name="api"/> for <paramref name="reason"/>, within the limit.</summary>
    public void Refused(string api, string reason, string device, string address)
    {
        if (!log.IsEnabled(LogLevel.Information))
        {
            return;
        }

        int dropped;
        lock (gate)
        {
            var now = clock.GetUtcNow();
            dropped = 0;
            if (now - windowStart >= TimeSpan.FromMinutes(1))
            {
                (windowStart, logged, dropped, unlogged) = (now, 0, unlogged, 0);
            }

            if (logged >= PerMinute)
            {
                unlogged++;
                return;
            }

            logged++;
        }
        if (dropped > 0)
        {
            LogUnlogged(log, dropped);
        }

        var shown = Printable(device);
        LogRefused(log, api, reason, shown, address);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Refused {Api}: {Reason} (device {Device}, address {Address})")]
    private static partial void LogRefused(ILogger log, string api, string reason, string device, string address);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Count} more refused reward claims and credits in the minute before, not logged one by one")]
    private static partial void LogUnlogged(ILogger log, int count);
}
