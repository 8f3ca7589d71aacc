namespace Kelu.Platform.Log;

/// <summary>
/// Collects the platform-log lines written in the flow that opened it (the calling thread and
/// the tasks it starts), and nothing from elsewhere, so parallel tests see only their own lines.
/// Dispose ends the capture.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> lines = [];
    private bool disposed;

    internal LogCapture(LogCapture? parent)
    {
        Parent = parent;
    }

    internal LogCapture? Parent { get; }

    /// <summary>The lines caught so far, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    internal void Add(string line)
    {
        lock (lines)
        {
            if (!disposed)
            {
                lines.Add(line);
            }
        }
    }

    public void Dispose()
    {
        lock (lines)
        {
            disposed = true;
        }
        PlatformLog.EndCapture(this);
    }
}
