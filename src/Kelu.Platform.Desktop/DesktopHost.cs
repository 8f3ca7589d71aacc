using System.Diagnostics;
using System.Numerics;
using Kelu.Platform.Input;
using Kelu.Platform.Loop;
using Kelu.Platform.Replay;
using Kelu.Platform.Ui;
using Raylib_cs;

namespace Kelu.Platform.Desktop;

/// <summary>
/// Runs the engine in a native window: reads the mouse and keyboard into the frame's input,
/// runs a frame at the display's rate, then draws the 3D scene, the canvases and the overlays.
/// Escape is the Back key and never closes the window; the close button quits.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Frame time limits: a stall (window drag, breakpoint) does not jump the game ahead.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>The longest a run of a fixed number of frames waits for web replies before it runs the next frame anyway (a transfer's own limit is 10 s).</summary>
    private static readonly TimeSpan ReplyWait = TimeSpan.FromSeconds(15);

    private readonly HostOptions options;
    private TextureCache? textures;
    private SceneRenderer? scene;
    private UiRenderer? ui;
    private FontSet? fonts;
    private readonly Task<FontSet.Glyphs?> glyphs;
    private RaylibAudioBackend? audio;
    private bool windowOpen;
    private bool heldLastFrame;
    private bool focusedOnce;

    public DesktopHost(Engine engine, HostOptions options)
    {
        // The font's glyphs are drawn while the window opens.
        glyphs = FontSet.Prepare();
        Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.options = options ?? throw new ArgumentNullException(nameof(options));
    }

    public Engine Engine { get; }

    /// <summary>Writes each frame's input to a replay file, when set.</summary>
    public SessionRecorder? Recorder { get; set; }

    /// <summary>Plays a recorded session in place of the mouse and keyboard, when set; the run ends with it.</summary>
    public SessionPlayer? Player { get; set; }

    /// <summary>Drawn last, over the scene and the canvases, in window pixels.</summary>
    public Action<IOverlayPainter>? DrawOverlay { get; set; }

    /// <summary>
    /// Called once the window is open, before the first frame (work started beside the window's opening is
    /// joined here): 0 goes on, anything else closes the window and becomes the exit code.
    /// </summary>
    public Func<int>? WindowOpened { get; set; }

    /// <summary>Mean CPU time of the process (all threads, GL driver included) while drawing one frame, in milliseconds, after a drawing-cost run.</summary>
    public double MeanDrawMilliseconds { get; private set; }

    /// <summary>Whether a window can be opened here (an X display is named).</summary>
    public static bool HasDisplay => !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Opens the window and runs until it is closed, the game quits, or the asked frames are done.</summary>
    public int Run()
    {
        if (!HasDisplay)
        {
            Console.Error.WriteLine("Kelu needs a display to open its window: DISPLAY is not set (run it on a desktop, or under xvfb-run).");
            return 2;
        }

        Open();
        if (WindowOpened?.Invoke() is { } code and not 0)
        {
            Close();
            return code;
        }

        var benchFrames = options.BenchDrawFrames;
        // A screenshot without a frame count is taken after 60 frames, or at the end of a replay.
        var frameLimit = benchFrames ?? options.Frames ?? (options.Screenshot is not null && Player is null && options.Seconds is null ? 60 : (int?)null);
        var fixedStep = frameLimit is not null;
        // A run of a fixed number of frames (what the window tests use) goes as fast as the machine
        // draws, and, like the headless host, waits for the replies of web transfers in flight before it
        // runs the next frame: each reply then lands in the frame after its request, on a slow machine
        // as on a fast one, and the run plays the same every time.
        var paced = fixedStep && benchFrames is null && Player is null;
        if (paced)
        {
            Raylib.SetTargetFPS(0);
        }

        // Drawing is most of a frame's cost under a software renderer: a run that only needs the game
        // to play in the window and its last picture may leave most frames undrawn.
        var drawEvery = Math.Max(1, options.DrawEvery);

        var frames = 0;
        var drawTicks = 0L;
        var drawAllocated = 0L;
        var drawFrames = 0;
        var drawCpu = TimeSpan.Zero;
        using var process = Process.GetCurrentProcess();
        // A run of a number of seconds ends at the first frame drawn past them.
        var endAt = options.Seconds is { } seconds ? Stopwatch.GetTimestamp() + seconds * Stopwatch.Frequency : (long?)null;
        try
        {
            while (!Raylib.WindowShouldClose() && !Engine.QuitRequested && Player?.IsOver != true)
            {
                if (paced)
                {
                    Engine.MainThread.WaitForAnnounced(ReplyWait);
                }

                Engine.Frame(NextFrameInput(fixedStep));
                Recorder?.AfterFrame(Engine);
                frames++;
                var last = (frameLimit is not null && frames >= frameLimit) || Player?.IsOver == true ||
                           (endAt is { } end && Stopwatch.GetTimestamp() >= end);
                if (paced && !last && frames > 1 && frames % drawEvery != 0)
                {
                    // A frame left undrawn still reads the window's events (input, focus, close).
                    Raylib.PollInputEvents();
                    if (frames == options.CrashAfterFrames)
                    {
                        throw new CrashTestException(frames);
                    }

                    continue;
                }

                Raylib.BeginDrawing();
                var measure = benchFrames is not null && frames > 10;
                var wallStart = Stopwatch.GetTimestamp();
                var cpuStart = measure ? process.TotalProcessorTime : TimeSpan.Zero;
                var bytesStart = GC.GetAllocatedBytesForCurrentThread();
                DrawFrame();
                var drawBytes = GC.GetAllocatedBytesForCurrentThread() - bytesStart;
                Rlgl.DrawRenderBatchActive();
                if (measure)
                {
                    drawTicks += Stopwatch.GetTimestamp() - wallStart;
                    process.Refresh();
                    drawCpu += process.TotalProcessorTime - cpuStart;
                    drawAllocated += drawBytes;
                    drawFrames++;
                }

                if (last && options.Screenshot is not null)
                {
                    SaveScreenshot(options.Screenshot);
                }

                Raylib.EndDrawing();
                if (frames == 1)
                {
                    StartupTimes.Mark("first frame");
                    Log.PlatformLog.Write("Start-up: " + StartupTimes.Summary("first frame"));
                }

                if (frames == options.CrashAfterFrames)
                {
                    throw new CrashTestException(frames);
                }

                if (last)
                {
                    break;
                }
            }
        }
        finally
        {
            Close();
        }

        if (benchFrames is not null)
        {
            MeanDrawMilliseconds = drawFrames == 0 ? 0 : drawCpu.TotalMilliseconds / drawFrames;
            var wall = drawFrames == 0 ? 0 : drawTicks * 1000.0 / Stopwatch.Frequency / drawFrames;
            var bytes = drawFrames == 0 ? 0 : (double)drawAllocated / drawFrames;
            Console.WriteLine($"draw: {MeanDrawMilliseconds:F3} ms CPU per frame, {wall:F3} ms elapsed, {bytes:F0} bytes allocated " +
                              $"(mean of {drawFrames} frames, {Engine.Objects.Count} objects, {scene?.LastDrawCount} drawn)");
        }

        return 0;
    }

    /// <summary>Hands the engine the coming frame's input (the window's, or the replay's); returns the frame's duration.</summary>
    private float NextFrameInput(bool fixedStep)
    {
        if (Player is not null)
        {
            return Player.ApplyNext(Engine);
        }

        ReadInput();
        ReportPause();
        var dt = fixedStep ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
        if (dt <= 0)
        {
            dt = 1f / 60f;
        }

        Recorder?.BeforeFrame(Engine, dt);
        return dt;
    }

    private void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        StartupTimes.Mark("native library");
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, options.Title);
        windowOpen = true;
        StartupTimes.Mark("window");
        WindowFit.Apply(DefaultWidth, DefaultHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (Player?.FirstViewSize is { } recorded)
        {
            // The replay's pointer positions are in the recorded window's pixels.
            Raylib.SetWindowSize((int)recorded.X, (int)recorded.Y);
        }

        var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(options.BenchDrawFrames is not null ? 0 : rate is > 0 and <= 500 ? rate : 60);
        QuickTapHook.TryInstall();
        if (!QuickTapHook.Installed)
        {
            Console.Error.WriteLine("Input: press-and-release within one frame cannot be seen here; very quick taps may be missed.");
        }

        StartupTimes.Mark("window fit and tap hook");
        textures = new TextureCache();
        #pragma warning disable RS0030 // the window's thread waits for the glyphs drawn beside its opening; it must not change thread
        fonts = new FontSet(glyphs.GetAwaiter().GetResult());
        #pragma warning restore RS0030
        StartupTimes.Mark("font");
        scene = new SceneRenderer(textures);
        ui = new UiRenderer(fonts, textures);
        Engine.Ui.TextMeasurer = new FontTextMeasurer(fonts);
        StartupTimes.Mark("shaders and meshes");
        audio = new RaylibAudioBackend();
        StartupTimes.Mark("sound");
        var monitor = Raylib.GetCurrentMonitor();
        Log.PlatformLog.Write("Screen: " + Raylib.GetMonitorWidth(monitor) + " x " + Raylib.GetMonitorHeight(monitor) + (rate > 0 ? " at " + rate + " Hz" : "") +
                              "; window " + Raylib.GetScreenWidth() + " x " + Raylib.GetScreenHeight() + "; font " + fonts.Name +
                              "; sound " + (audio.Ready ? "on" : "off (no audio device)"));
        if (audio.Ready)
        {
            Engine.Audio.Backend = audio;
        }

        Engine.ViewSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void Close()
    {
        if (!windowOpen)
        {
            return;
        }

        Engine.Audio.Backend = new Audio.SilentAudioBackend();
        Engine.Ui.TextMeasurer = new ApproxTextMeasurer();
        audio?.Dispose();
        scene?.Dispose();
        fonts?.Dispose();
        textures?.Dispose();
        Raylib.CloseWindow();
        windowOpen = false;
    }

    private void ReadInput()
    {
        var input = Engine.Input;
        Engine.ViewSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var position = Raylib.GetMousePosition();
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var (presses, releases) = QuickTapHook.Take();
        if (!held && !heldLastFrame && presses > 0 && releases > 0)
        {
            // Pressed and released between two frames: still a press and a release.
            input.AddQuickTap(position);
        }
        else
        {
            input.SetPointer(position, held);
        }

        heldLastFrame = held;

        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            if (ch >= 32 && ch != 127)
            {
                input.AddText(char.ConvertFromUtf32(ch));
            }
        }

        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            AddKey(input, k);
        }

        // Held keys repeat for editing.
        foreach (var k in RepeatKeys)
        {
            if (Raylib.IsKeyPressedRepeat(k))
            {
                AddKey(input, k);
            }
        }
    }

    // Minimised, or focus lost after the window once had it (a display without a window manager
    // may never give the focus): the application is paused until it is back.
    private void ReportPause()
    {
        var focused = Raylib.IsWindowFocused();
        focusedOnce |= focused;
        Engine.SetApplicationPaused(Raylib.IsWindowMinimized() || (focusedOnce && !focused));
    }

    private static readonly KeyboardKey[] RepeatKeys = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];

    private static void AddKey(InputState input, KeyboardKey k)
    {
        Key? key = k switch
        {
            KeyboardKey.Escape => Key.Back,
            KeyboardKey.Backspace => Key.Backspace,
            KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
            KeyboardKey.Delete => Key.Delete,
            KeyboardKey.Left => Key.Left,
            KeyboardKey.Right => Key.Right,
            KeyboardKey.Up => Key.Up,
            KeyboardKey.Down => Key.Down,
            KeyboardKey.Home => Key.Home,
            KeyboardKey.End => Key.End,
            KeyboardKey.Tab => Key.Tab,
            _ => null,
        };
        if (key is { } value)
        {
            input.AddKey(value);
        }
    }

    private void DrawFrame()
    {
        scene!.Draw(Engine);
        ui!.Draw(Engine);
        if (DrawOverlay is not null)
        {
            try
            {
                DrawOverlay(ui);
            }
            catch (Exception e)
            {
                Engine.OnError(e);
            }
        }
    }

    private static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok)
        {
            Console.WriteLine($"screenshot: {full}");
        }
        else
        {
            Console.Error.WriteLine($"screenshot: could not write {full}");
        }
    }

    public void Dispose() => Close();
}
