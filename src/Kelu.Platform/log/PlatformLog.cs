namespace Kelu.Platform.Log;

/// <summary>
/// The platform log: every line goes to standard error, to "kelu.log" in the data folder
/// (beside the settings), and to the subscribed sinks. Callable from any thread at any time;
/// never throws, whatever a sink or the file does.
/// </summary>
public static class PlatformLog
{
    public const string FileName = "kelu.log";

    private static readonly object fileGate = new();
    private static readonly AsyncLocal<LogCapture?> capture = new();
    private static Action<string>[] sinks = [];
    private static LogFileWriter? file;
    private static bool fileChosen;

    [ThreadStatic]
    private static bool inSink;

    /// <summary>Whether lines also go to standard error (on by default).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    /// <summary>The log file in use; null when lines go to no file.</summary>
    public static string? FilePath
    {
        get
        {
            lock (fileGate)
            {
                return ChosenFile()?.Path;
            }
        }
    }

    /// <summary>Sends the log to <paramref name="path"/> from now on; null writes no file.</summary>
    public static void UseFile(string? path)
    {
        lock (fileGate)
        {
            file?.Dispose();
            file = path is null ? null : new LogFileWriter(path);
            fileChosen = true;
        }
    }

    /// <summary>Writes one line.</summary>
    public static void Write(string? text)
    {
        var line = text ?? "";
        if (WriteToStandardError)
        {
            LogFileWriter.TryWriteStandardError(line);
        }

        LogFileWriter? target;
        lock (fileGate)
        {
            target = ChosenFile();
        }
        #pragma warning disable RS0030 // the log stamps its lines with wall-clock time
        target?.Append(DateTime.UtcNow, line);
        #pragma warning restore RS0030

        for (var c = capture.Value; c is not null; c = c.Parent)
        {
            c.Add(line);
        }

        // A sink that logs in turn reaches the file and standard error, but not the sinks again.
        if (inSink)
        {
            return;
        }
        inSink = true;
        try
        {
            foreach (var sink in Volatile.Read(ref sinks))
            {
                try
                {
                    sink(line);
                }
                catch
                {
                    // A failing observer must not break the log for everyone else.
                }
            }
        }
        finally
        {
            inSink = false;
        }
    }

    /// <summary>
    /// Calls <paramref name="sink"/> with every line written from now on, on the thread that
    /// writes it, until the returned handle is disposed.
    /// </summary>
    public static IDisposable Subscribe(Action<string> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        Swap(current => [.. current, sink]);
        return new OnceDisposable(() => Unsubscribe(sink));
    }

    /// <summary>Starts collecting the lines written in the calling flow; see <see cref="LogCapture"/>.</summary>
    public static LogCapture Capture()
    {
        var started = new LogCapture(capture.Value);
        capture.Value = started;
        return started;
    }

    internal static void EndCapture(LogCapture ended)
    {
        if (ReferenceEquals(capture.Value, ended))
        {
            capture.Value = ended.Parent;
        }
    }

    private static LogFileWriter? ChosenFile()
    {
        if (!fileChosen)
        {
            try
            {
                file = new LogFileWriter(Path.Combine(Store.DataFolder.Path, FileName));
            }
            catch (Exception ex)
            {
                LogFileWriter.TryWriteStandardError("Platform log: no data folder: " + ex.Message);
            }
            fileChosen = true;
        }
        return file;
    }

    private static void Unsubscribe(Action<string> sink) =>
        Swap(current =>
        {
            var index = Array.IndexOf(current, sink);
            return index < 0 ? current : [.. current[..index], .. current[(index + 1)..]];
        });

    private static void Swap(Func<Action<string>[], Action<string>[]> change)
    {
        while (true)
        {
            var current = Volatile.Read(ref sinks);
            if (Interlocked.CompareExchange(ref sinks, change(current), current) == current)
            {
                return;
            }
        }
    }
}
