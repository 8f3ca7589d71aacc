using System.Numerics;
using Kelu.Platform.Input;
using Kelu.Platform.Replay;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Loop;

/// <summary>
/// The frame loop without a window: a fixed frame time and scripted input, for tests and
/// benchmarks. Faults in steps are rethrown by default so tests see them.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameTime = 1f / 60f;

    private readonly List<Action<InputState>> nextFrameInput = [];

    public HeadlessHost(ScreenCatalog? screens = null, float frameTime = DefaultFrameTime, bool rethrow = true)
    {
        FrameTime = frameTime;
        Shell = new RecordingShell();
        Engine = new Engine(screens, Shell);
        if (rethrow)
        {
            Engine.OnError = static e => System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        }
    }

    public Engine Engine { get; }

    public RecordingShell Shell { get; }

    public float FrameTime { get; }

    /// <summary>Writes each frame's input to a replay file, when set.</summary>
    public SessionRecorder? Recorder { get; set; }

    /// <summary>Where the pointer rests between scripted events, in view pixels.</summary>
    public Vector2 PointerPosition { get; set; }

    private bool pointerHeld;

    /// <summary>
    /// When set, every frame first waits for the answers of all web transfers in flight (up to
    /// <see cref="ReplyWait"/>), so game time never runs ahead of a slow reply and each reply lands
    /// in the frame after its request: a test of a road through the server plays the same on a busy
    /// machine as on an idle one.
    /// </summary>
    public bool WaitsForReplies { get; set; }

    /// <summary>The longest a frame waits for a reply before it runs anyway (a transfer's own timeout is 10 s).</summary>
    public static readonly TimeSpan ReplyWait = TimeSpan.FromSeconds(15);

    /// <summary>Runs one frame, applying input scripted for it.</summary>
    public void Step()
    {
        if (WaitsForReplies)
        {
            AwaitReply(ReplyWait);
        }

        var input = Engine.Input;
        input.SetPointer(PointerPosition, pointerHeld);
        foreach (var action in nextFrameInput)
        {
            action(input);
        }

        nextFrameInput.Clear();
        Recorder?.BeforeFrame(Engine, FrameTime);
        Engine.Frame(FrameTime);
        Recorder?.AfterFrame(Engine);
    }

    /// <summary>Runs a number of frames.</summary>
    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames for at least the given game time.</summary>
    public void RunFor(float seconds)
    {
        var end = Engine.Time.NowPrecise + seconds - 1e-6;
        while (Engine.Time.NowPrecise < end)
        {
            Step();
        }
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds = 10f)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var end = Engine.Time.NowPrecise + timeoutSeconds;
        while (!condition())
        {
            if (Engine.Time.NowPrecise >= end)
            {
                return false;
            }

            Step();
        }

        return true;
    }

    /// <summary>Runs frames until the condition holds, waiting in real time too (for work on other threads).</summary>
    public bool RunUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > timeout)
            {
                return false;
            }

            Step();
            Engine.MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
        }

        return true;
    }

    /// <summary>
    /// Runs <paramref name="action"/> on this thread as part of this engine's work, as a step of a
    /// frame would: what it calls without an engine at hand (the game's log) finds this one.
    /// </summary>
    public void Run(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        using var scope = Engine.Enter();
        action();
    }

    /// <summary>
    /// Runs frames until the condition holds, waiting on replies rather than on the clock: while web
    /// transfers are in flight it waits for their answers instead of running frames, so game time
    /// does not run on however slow the machine is; otherwise frames run back to back. False if the
    /// condition did not hold within <paramref name="timeout"/>.
    /// </summary>
    public bool RunUntilReply(Func<bool> condition, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            var left = timeout - watch.Elapsed;
            if (left <= TimeSpan.Zero)
            {
                return false;
            }

            if (AwaitReply(left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1)))
            {
                continue;
            }

            Step();
        }

        return true;
    }

    // While web transfers are in flight, waits for all their answers; whether there were any to wait for.
    private bool AwaitReply(TimeSpan wait)
    {
        if (Engine.MainThread.Announced == 0)
        {
            return false;
        }

        Engine.MainThread.WaitForAnnounced(wait);
        return true;
    }

    /// <summary>Presses the pointer at a position in the next frame and releases it the frame after.</summary>
    public void Tap(Vector2 position)
    {
        Press(position);
        Step();
        Release();
    }

    /// <summary>Tap in the middle of the view.</summary>
    public void Tap() => Tap(Engine.ViewSize / 2);

    public void Press(Vector2 position)
    {
        PointerPosition = position;
        pointerHeld = true;
    }

    public void Release() => pointerHeld = false;

    public void MovePointer(Vector2 position) => PointerPosition = position;

    /// <summary>Pauses the application (as a minimised or unfocused window would) or resumes it.</summary>
    public void SetApplicationPaused(bool paused) => Engine.SetApplicationPaused(paused);

    /// <summary>The Back key in the next frame.</summary>
    public void PressBack() => nextFrameInput.Add(static i => i.AddKey(Key.Back));

    public void PressKey(Key key) => nextFrameInput.Add(i => i.AddKey(key));

    /// <summary>Text typed in the next frame.</summary>
    public void Type(string text) => nextFrameInput.Add(i => i.AddText(text));
}
