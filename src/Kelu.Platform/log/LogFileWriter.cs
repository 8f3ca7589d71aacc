using System.Globalization;
using System.Text;

namespace Kelu.Platform.Log;

/// <summary>
/// Appends time-stamped lines to one log file, flushed line by line so a crash loses nothing
/// already written. A line that would take the file past <see cref="MaxBytes"/> first moves it aside
/// to "name.1" (replacing an older one) and begins a fresh file: a run's first line (its header) always
/// starts the file it is in when an earlier run left the file full. Never throws: a file that cannot be
/// written is reported once on standard error and then left alone.
/// </summary>
internal sealed class LogFileWriter : IDisposable
{
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private readonly object gate = new();
    private StreamWriter? writer;
    private bool failed;
    private bool closed;

    public LogFileWriter(string path, long maxBytes = DefaultMaxBytes)
    {
        Path = path;
        MaxBytes = maxBytes;
    }

    public string Path { get; }

    public long MaxBytes { get; }

    public void Append(DateTime utcTime, string text)
    {
        var line = utcTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + text;
        lock (gate)
        {
            if (failed || closed)
            {
                return;
            }
            try
            {
                writer ??= Open();
                var length = writer.BaseStream.Length;
                if (length > 0 && length + Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length > MaxBytes)
                {
                    Rotate();
                    writer = Open();
                }

                writer.WriteLine(line);
            }
            catch (Exception ex)
            {
                failed = true;
                writer?.Dispose();
                writer = null;
                TryWriteStandardError("Platform log: cannot write " + Path + ": " + ex.Message);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            closed = true;
            writer?.Dispose();
            writer = null;
        }
    }

    private StreamWriter Open()
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(folder))
        {
            Store.DataFolder.Ensure(folder);
        }
        var options = new FileStreamOptions
        {
            Mode = FileMode.Append,
            Access = FileAccess.Write,
            Share = FileShare.ReadWrite | FileShare.Delete,
        };
        if (!OperatingSystem.IsWindows())
        {
            // The log names the player's folders and e-mail address: readable by the user alone,
            // also when an older game made the file readable by others.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            if (File.Exists(Path))
            {
                File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }

        var stream = new FileStream(Path, options);
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    private void Rotate()
    {
        writer?.Dispose();
        writer = null;
        File.Move(Path, Path + ".1", overwrite: true);
    }

    internal static void TryWriteStandardError(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch
        {
            // Nowhere left to report to.
        }
    }
}
