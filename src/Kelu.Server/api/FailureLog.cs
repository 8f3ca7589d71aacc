namespace Kelu.Server.Api;

/// <summary>
/// The log line of a request that failed, at most one every few seconds with the number left out since: a full
/// disk or a lost database fails every request, and a line for each would bury the log.
/// </summary>
public sealed partial class FailureLog(TimeSpan every)
{
    private readonly long everyMilliseconds = (long)every.TotalMilliseconds;
    private long nextAt;
    private long leftOut;

    /// <summary>At most a line every five seconds.</summary>
    public FailureLog()
        : this(TimeSpan.FromSeconds(5))
    {
    }

    /// <summary>Logs that a request to <paramref name="api"/> failed with <paramref name="e"/>, unless a line went out just now.</summary>
    public void Log(ILogger log, Exception e, string api)
    {
        var now = Environment.TickCount64;
        var next = Interlocked.Read(ref nextAt);
        if (now < next || Interlocked.CompareExchange(ref nextAt, now + everyMilliseconds, next) != next)
        {
            Interlocked.Increment(ref leftOut);
            return;
        }

        LogFailure(log, e, api, Interlocked.Exchange(ref leftOut, 0));
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "Request to {Api} failed ({LeftOut} further failures since the last such line not logged)")]
    private static partial void LogFailure(ILogger log, Exception e, string api, long leftOut);
}
