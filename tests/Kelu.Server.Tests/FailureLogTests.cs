/*
 * Checks that FailureLog writes one line per interval and counts what it holds back. The interval
 * is measured in real time, so the loop has to finish within its two seconds.
 */
using Kelu.Server.Api;
using Microsoft.Extensions.Logging;

namespace Kelu.Server.Tests;

public sealed class FailureLogTests
{
    [Fact]
    public async Task AStormOfFailures_IsOneLine_AndTheNextLineSaysHowManyWereLeftOut()
    {
        var log = new LinesLog();
        var failures = new FailureLog(TimeSpan.FromSeconds(2));
        var e = new IOException("disk full");
        for (var i = 0; i < 1000; i++)
        {
            failures.Log(log, e, "ssv_add");
        }

        // Of 1000 failures the first is written and 999 are held back, the number the next line
        // must give.
        Assert.Single(log.Lines);
        await Task.Delay(TimeSpan.FromSeconds(2.2), TestContext.Current.CancellationToken);
        failures.Log(log, e, "ssv_add");

        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("999 further failures", log.Lines[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Keeps each formatted message in memory, under a lock so that concurrent writers cannot
    /// corrupt the list.
    /// </summary>
    private sealed class LinesLog : ILogger
    {
        public List<string> Lines { get; } = [];

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (Lines)
            {
                Lines.Add(formatter(state, exception));
            }
        }
    }
}
