using System.Numerics;
using Kelu.Platform.Loop;

namespace Kelu.Platform.Replay;

/// <summary>
/// Plays a recorded session's input back into an engine, frame by frame, in place of the
/// host's mouse and keyboard. Answers from other threads are run in the frames they were run
/// in when recorded (waiting a little for them if they are late).
/// </summary>
public sealed class SessionPlayer(SessionRecording recording)
{
    /// <summary>How long a frame waits for an answer from another thread that it ran when recorded.</summary>
    public static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(10);

    private readonly SessionRecording recording = recording ?? throw new ArgumentNullException(nameof(recording));

    public int FramesPlayed { get; private set; }

    public bool IsOver => FramesPlayed >= recording.Frames.Count;

    public int FrameCount => recording.Frames.Count;

    /// <summary>The view size of the first frame, or null for an empty replay.</summary>
    public Vector2? FirstViewSize => recording.Frames.Count > 0 ? recording.Frames[0].ViewSize : null;

    /// <summary>Hands the engine the next frame's input; returns that frame's duration.</summary>
    public float ApplyNext(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (IsOver)
        {
            throw new InvalidOperationException("The replay has no more frames.");
        }

        var frame = recording.Frames[FramesPlayed++];
        var input = engine.Input;
        engine.ViewSize = frame.ViewSize;
        if (frame.PointerState == RecordedPointer.Tap)
        {
            input.AddQuickTap(frame.PointerPosition);
        }
        else
        {
            input.SetPointer(frame.PointerPosition, frame.PointerState == RecordedPointer.Down);
        }

        foreach (var key in frame.Keys)
        {
            input.AddKey(key);
        }

        if (frame.Text.Length > 0)
        {
            input.AddText(frame.Text);
        }

        engine.SetApplicationPaused(frame.Paused);
        engine.MainThread.ExpectNext(frame.Drained, AnswerWait);
        return frame.Duration;
    }

    /// <summary>Plays frames without a window until the replay ends or <paramref name="maxFrames"/> have run.</summary>
    public void Run(Engine engine, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(engine);
        for (var i = 0; i < maxFrames && !IsOver && !engine.QuitRequested; i++)
        {
            engine.Frame(ApplyNext(engine));
        }
    }
}
