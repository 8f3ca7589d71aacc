using Kelu.Platform.Loop;

namespace Kelu.Platform.Replay;

/// <summary>
/// Writes a session to a replay file as it is played: the header at once, then one line per
/// frame, flushed every second of play, so a session that ends in a crash keeps its frames.
/// The host calls <see cref="BeforeFrame"/> once it has read the frame's input, and
/// <see cref="AfterFrame"/> when the frame has run.
/// </summary>
public sealed class SessionRecorder : IDisposable
{
    private const int FlushEveryFrames = 60;

    private readonly StreamWriter writer;
    private RecordedFrame? current;
    private int unflushed;

    public SessionRecorder(string path, SessionRecording header)
    {
        ArgumentNullException.ThrowIfNull(header);
        // The session holds the player's settings (their e-mail address among them): readable by the user alone.
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        writer = new StreamWriter(path, new System.Text.UTF8Encoding(false), options);
        header.WriteHeader(writer);
        writer.Flush();
    }

    public int FramesWritten { get; private set; }

    /// <summary>Notes the input the host has just handed the engine for the coming frame.</summary>
    public void BeforeFrame(Engine engine, float duration)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var input = engine.Input;
        var pointer = input.PointerHeld ? RecordedPointer.Down
            : input.PointerPressed && input.PointerReleased ? RecordedPointer.Tap
            : RecordedPointer.Up;
        current = new RecordedFrame(duration, engine.ViewSize, input.PointerPosition, pointer, [.. input.KeysPressed], input.TypedText, 0,
            engine.ApplicationPaused);
    }

    /// <summary>Writes the frame, with the number of answers from other threads it ran.</summary>
    public void AfterFrame(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (current is null)
        {
            return;
        }

        SessionRecording.WriteFrame(writer, current with { Drained = engine.MainThread.LastDrained });
        current = null;
        FramesWritten++;
        if (++unflushed >= FlushEveryFrames)
        {
            writer.Flush();
            unflushed = 0;
        }
    }

    public void Dispose() => writer.Dispose();
}
