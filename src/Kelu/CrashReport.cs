using System.Globalization;
using Kelu.Platform.Log;
using Kelu.Platform.Loop;
using Kelu.Platform.Replay;
using Kelu.Platform.Store;

namespace Kelu;

/// <summary>
/// What a crash leaves for a bug report. Every session is recorded as it is played (into the
/// <c>--record</c> file, or else into a session file in the data folder that a clean end removes);
/// a crash writes the error with its stack trace to the log, keeps the recording beside the log
/// as <c>kelu-crash-TIME.replay</c>, and ends the log with where both files are and where to send them.
/// </summary>
internal sealed class CrashReport
{
    /// <summary>The exit code of a crash (an internal software error).</summary>
    public const int ExitCode = 70;

    /// <summary>Where players send a crash's log and replay (the players' README, packaging/README.txt, names it too).</summary>
    public const string SendTo = "bugs@kelu.example";

    /// <summary>The start of a crash replay's file name in the data folder.</summary>
    public const string ReplayPrefix = "kelu-crash-";

    private readonly string? recordingPath;
    private readonly bool automatic;
    private int written;

    private CrashReport(SessionRecorder? recorder, string? recordingPath, bool automatic)
    {
        Recorder = recorder;
        this.recordingPath = recordingPath;
        this.automatic = automatic;
    }

    /// <summary>The session's recording; null when the session is not recorded (a replay, an unwritable folder).</summary>
    public SessionRecorder? Recorder { get; }

    /// <summary>The engine once it runs: its state's digest goes into the report.</summary>
    public Engine? Engine { get; set; }

    /// <summary>A report for a session recorded into the player's own <c>--record</c> file.</summary>
    public static CrashReport ForRecording(SessionRecorder recorder, string path) => new(recorder, path, automatic: false);

    /// <summary>A report for a session that is not recorded.</summary>
    public static CrashReport Unrecorded() => new(null, null, automatic: false);

    /// <summary>
    /// Starts recording the session into a file of its own in the data folder (removed by <see cref="Finish"/>);
    /// a folder that cannot be written leaves the session unrecorded, with a line in the log.
    /// </summary>
    public static CrashReport RecordSession(string screen, GameOptions options)
    {
        var path = Path.Combine(DataFolder.Path, "session-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".replay");
        try
        {
            DataFolder.Ensure(DataFolder.Path);
            return new CrashReport(Sessions.StartRecording(path, screen, options), path, automatic: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Write("This session is not recorded (a crash will leave no replay): " + e.Message);
            return Unrecorded();
        }
    }

    /// <summary>Ends a session that did not crash: the recording is closed, and the session's own file removed.</summary>
    public void Finish()
    {
        Recorder?.Dispose();
        if (automatic && recordingPath is not null && Volatile.Read(ref written) == 0)
        {
            try
            {
                File.Delete(recordingPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PlatformLog.Write("Could not remove the session's recording " + recordingPath + ": " + e.Message);
            }
        }
    }

    /// <summary>
    /// Reports a crash on the main thread: the error, the game's state, the replay beside the log, and the
    /// closing line. Returns the exit code.
    /// </summary>
    public int Write(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (Engine is { } engine)
        {
            PlatformLog.Write("Crash: the game's state after frame " + (Recorder?.FramesWritten ?? 0) + ": " + SceneDigest.Of(engine));
        }

        // Closing the recording writes its last frames.
        Recorder?.Dispose();
        Report(error, move: automatic);
        return ExitCode;
    }

    /// <summary>
    /// Reports an error that ends the process from another thread: the recording is kept as far as it was
    /// written to the disk (it is flushed every second), since the main thread may still be writing it.
    /// </summary>
    public void WriteFromAnotherThread(Exception error) => Report(error, move: false);

    private void Report(Exception error, bool move)
    {
        if (Interlocked.Exchange(ref written, 1) != 0)
        {
            return;
        }

        PlatformLog.Write("Crash: " + error);
        var folder = DataFolder.Path;
        var log = PlatformLog.FilePath;
        var replay = KeepReplay(folder, move);
        var files = (log is null ? "" : Path.GetFileName(log)) + (replay is null ? "" : (log is null ? "" : " and ") + Path.GetFileName(replay));
        PlatformLog.Write(files.Length == 0
            ? "Kelu crashed, and neither a log file nor a replay could be written. Please tell " + SendTo + " what you were doing."
            : "Kelu crashed. To report it, send " + files + " from " + folder + " to " + SendTo +
              ", with a line on what you were doing" + (replay is null ? "." : " (the replay plays your session again: Kelu --replay FILE)."));
    }

    // The recording, moved (the session's own, closed file) or copied beside the log.
    private string? KeepReplay(string folder, bool move)
    {
        if (recordingPath is null || !File.Exists(recordingPath))
        {
            return null;
        }

        #pragma warning disable RS0030 // the crash replay's name carries the wall-clock time, for the player to find it
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        #pragma warning restore RS0030
        var target = Path.Combine(folder, ReplayPrefix + stamp + ".replay");
        for (var n = 2; File.Exists(target); n++)
        {
            target = Path.Combine(folder, ReplayPrefix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture) + ".replay");
        }

        try
        {
            if (move)
            {
                File.Move(recordingPath, target);
            }
            else
            {
                File.Copy(recordingPath, target);
            }

            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Write("Crash: the session's recording " + recordingPath + " could not be kept beside the log: " + e.Message);
            return null;
        }
    }
}
