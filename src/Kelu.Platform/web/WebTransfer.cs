using Kelu.Platform.Log;
using Kelu.Platform.Sequences;

namespace Kelu.Platform.Web;

/// <summary>
/// One GET transfer of a <see cref="WebClient"/>. Its result appears all at once, on the main
/// thread, when the frame loop drains the main-thread queue: <see cref="IsDone"/> turns true and
/// the completion callback runs in that same step. A timed sequence may wait on it.
/// </summary>
public sealed class WebTransfer : IAwaitable
{
    public const string AbortedError = "Request aborted";

    private readonly object gate = new();
    private Action<WebTransfer>? completed;

    // The running request's cancellation, owned and disposed by the worker that sends it.
    private CancellationTokenSource? running;
    private bool abortRequested;

    internal WebTransfer(string url, Action<WebTransfer>? completed)
    {
        Url = url;
        this.completed = completed;
    }

    public string Url { get; }

    /// <summary>True once the transfer has ended, successfully or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The HTTP status of the response; 0 when none arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The response body as text ("" when none arrived); kept for error statuses too.</summary>
    public string Text { get; private set; } = "";

    /// <summary>
    /// Null on success; otherwise what went wrong: the status line for an HTTP status of 400 or
    /// above ("HTTP/1.1 404 Not Found"), or a description of the failure ("Request timeout",
    /// "Cannot connect to destination host").
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>Whether the transfer ended with a response whose status is below 400.</summary>
    public bool Succeeded => IsDone && Error is null;

    /// <summary>Whether <see cref="Abort"/> was called (a cancelled request was aborted, not timed out).</summary>
    internal bool AbortRequested
    {
        get
        {
            lock (gate)
            {
                return abortRequested;
            }
        }
    }

    /// <summary>Worker side: the request's cancellation, cancelled at once if the transfer was already aborted.</summary>
    internal void Attach(CancellationTokenSource request)
    {
        lock (gate)
        {
            if (abortRequested)
            {
                request.Cancel();
            }

            running = request;
        }
    }

    /// <summary>Worker side: the request is over; its cancellation is about to be disposed.</summary>
    internal void Detach()
    {
        lock (gate)
        {
            running = null;
        }
    }

    /// <summary>
    /// Main thread only. Ends the transfer now with the error "Request aborted"; its callback
    /// will not be called. Nothing happens when it has already ended.
    /// </summary>
    public void Abort()
    {
        if (IsDone)
        {
            return;
        }
        completed = null;
        Error = AbortedError;
        IsDone = true;
        lock (gate)
        {
            abortRequested = true;
            running?.Cancel();
        }
    }

    // Runs on the main thread, posted there by the transfer's worker.
    internal void Complete(int statusCode, string text, string? error)
    {
        if (IsDone)
        {
            return;
        }
        StatusCode = statusCode;
        Text = text;
        Error = error;
        IsDone = true;
        var callback = completed;
        completed = null;
        if (callback is null)
        {
            return;
        }
        try
        {
            callback(this);
        }
        catch (Exception ex)
        {
            // One faulty handler must not stop the other work drained in this frame.
            PlatformLog.Write("Web transfer callback failed for " + Url + ": " + ex);
        }
    }
}
