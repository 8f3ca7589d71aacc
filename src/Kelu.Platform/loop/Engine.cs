using System.Numerics;
using Kelu.Platform.Audio;
using Kelu.Platform.Device;
using Kelu.Platform.Input;
using Kelu.Platform.Physics;
using Kelu.Platform.Random;
using Kelu.Platform.Scene;
using Kelu.Platform.Sequences;
using Kelu.Platform.Store;
using Kelu.Platform.Tween;
using Kelu.Platform.Ui;

namespace Kelu.Platform.Loop;

/// <summary>
/// The frame loop and the objects of the current screen. One frame, in this order:
/// 1. input (filled in by the host) and work handed over from other threads;
/// 2. physics: as many fixed 0.02 s steps as the elapsed time calls for, each running the
///    components' physics steps, then the physics world (which delivers contacts);
/// 3. first-run steps of components that have not run yet;
/// 4. UI events;
/// 5. every-frame steps;
/// 6. timed sequences whose wait is over, then tweens;
/// 7. end of frame: sequences waiting for it, destruction of what was destroyed, a
///    requested change of screen.
/// Drawing (desktop only) follows the frame. Objects and components added during a step
/// are not visited by that step; removal happens only at the end of the frame.
/// </summary>
public sealed partial class Engine
{
    /// <summary>Physics steps run at most this many times a frame, so a stall cannot snowball.</summary>
    public const int MaxPhysicsStepsPerFrame = 5;

    private readonly List<SceneObject> objects = [];
    private readonly List<Component> frameComponents = [];
    private readonly List<Component> physicsComponents = [];
    private readonly List<Component> pauseComponents = [];
    private readonly List<Component> pendingFirstRun = [];
    private readonly List<Component> pendingCreated = [];
    private readonly List<SceneObject> destroyObjects = [];
    private readonly List<Component> destroyComponents = [];
    private double physicsAccumulator;
    private int buildDepth;
    private string? requestedScreen;
    private bool needsCompaction;

    public Engine(ScreenCatalog? screens = null, IShell? shell = null)
    {
        Time = new GameTime();
        Sequences = new SequenceRunner(Time);
        Tweens = new TweenRunner(Time);
        Screens = screens ?? new ScreenCatalog();
        Shell = shell ?? new RecordingShell();
        Ui = new UiSystem(this);
        Audio = new AudioSystem(Time);
    }

    public GameTime Time { get; }

    public InputState Input { get; } = new();

    public SequenceRunner Sequences { get; }

    public TweenRunner Tweens { get; }

    public PhysicsWorld Physics { get; } = new();

    public UiSystem Ui { get; }

    public AudioSystem Audio { get; }

    public MainThreadQueue MainThread { get; } = new();

    /// <summary>The services this engine carries for the game (<see cref="EngineServices"/>).</summary>
    public EngineServices Services { get; } = new();

    /// <summary>The settings store: the data folder's, opened on first use, unless the host set another.</summary>
    public SettingsStore Settings
    {
        get => Services.GetOrAdd(static () => new SettingsStore());
        set => Services.Set(value);
    }

    /// <summary>The game's random source: seeded from the system's entropy on first use, unless the host set a seeded one.</summary>
    public GameRandom Random
    {
        get => Services.GetOrAdd(static () => new GameRandom());
        set => Services.Set(value);
    }

    /// <summary>The device's identity: this machine's, made on first use, unless the host set another.</summary>
    public DeviceIdentity Device
    {
        get => Services.GetOrAdd(static () => new DeviceIdentity());
        set => Services.Set(value);
    }

    public ScreenCatalog Screens { get; }

    public IShell Shell { get; set; }

    /// <summary>Size of the drawing area in pixels (the window, or a fixed size when headless).</summary>
    public Vector2 ViewSize { get; set; } = new(540, 960);

    /// <summary>The screen now open, or null before the first.</summary>
    public Screen? CurrentScreen { get; private set; }

    /// <summary>Whether the host last reported the application paused (<see cref="SetApplicationPaused"/>).</summary>
    public bool ApplicationPaused { get; private set; }

    /// <summary>
    /// While set, frames run no physics steps: bodies, the components' physics steps and contacts stand
    /// still (a game's pause), while input, UI, every-frame steps, sequences and tweens go on.
    /// </summary>
    public bool PhysicsPaused { get; set; }

    /// <summary>Set once something asked the program to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Where a failing step's exception goes. The loop carries on with the next step;
    /// the headless host rethrows so that tests see faults.
    /// </summary>
    public Action<Exception> OnError { get; set; } = static e => Log.PlatformLog.Write("Unhandled error in a step: " + e);

    public IReadOnlyList<SceneObject> Objects => objects;

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url) => Shell.OpenUrl(url);

    /// <summary>Creates an empty object on the current screen.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        objects.Add(obj);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, keepWorld: false);
        }

        return obj;
    }

    /// <summary>Creates an instance of a template at the template's own placement.</summary>
    public SceneObject Instantiate(ObjectTemplate template) => Build(() => template.Build(this));

    /// <summary>Creates an instance of a template at a world position and rotation.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Build(() =>
        {
            var root = template.Build(this);
            if (parent is not null)
            {
                root.Transform.SetParent(parent, keepWorld: false);
            }

            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            return root;
        });

    /// <summary>
    /// Runs a builder of objects as one batch: components added inside get their created and
    /// enabled steps only after the whole batch exists, so fields set after adding are seen.
    /// </summary>
    public T Build<T>(Func<T> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        buildDepth++;
        T result;
        try
        {
            result = builder();
        }
        finally
        {
            buildDepth--;
        }

        if (buildDepth == 0)
        {
            FlushCreated();
        }

        return result;
    }

    /// <summary>Finds an active object by name (or any, with <paramref name="includeInactive"/>).</summary>
    public SceneObject? Find(string name, bool includeInactive = false)
    {
        foreach (var obj in objects)
        {
            if (!obj.Removed && obj.Name == name && (includeInactive || obj.ActiveInHierarchy))
            {
                return obj;
            }
        }

        return null;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var obj in objects)
        {
            if (!obj.Removed && obj.Tag == tag && obj.ActiveInHierarchy)
            {
                return obj;
            }
        }

        return null;
    }

    /// <summary>The first live component of a type on any active object of the screen.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var obj in objects)
        {
            if (obj.Removed || (!includeInactive && !obj.ActiveInHierarchy))
            {
                continue;
            }

            var c = obj.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.Removed)
        {
            return;
        }

        MarkDestroyed(obj);
        destroyObjects.Add(obj);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }

        component.IsDestroyed = true;
        destroyComponents.Add(component);
    }

    /// <summary>Asks for a screen; the old screen's objects are destroyed at the end of this frame.</summary>
    public void OpenScreen(string name)
    {
        if (!Screens.Contains(name))
        {
            throw new KeyNotFoundException($"No screen named '{name}'.");
        }

        requestedScreen = name;
    }

    /// <summary>Opens a screen at once (host start-up and tests).</summary>
    public void LoadScreen(string name)
    {
        using var scope = Enter();
        requestedScreen = null;
        ClearScreen();
        var screen = Screens.Create(name);
        CurrentScreen = screen;
        Build(() =>
        {
            screen.Build(this);
            return screen;
        });
    }

    /// <summary>Runs one frame of the given duration in seconds.</summary>
    public void Frame(float frameDuration)
    {
        using var scope = Enter();
        Time.BeginFrame(frameDuration);
        try
        {
            MainThread.Drain();
        }
        catch (Exception e)
        {
            OnError(e);
        }

        physicsAccumulator = PhysicsPaused ? 0 : physicsAccumulator + frameDuration;
        var steps = 0;
        while (physicsAccumulator + 1e-9 >= GameTime.PhysicsStep && steps < MaxPhysicsStepsPerFrame)
        {
            physicsAccumulator -= GameTime.PhysicsStep;
            steps++;
            PhysicsTick();
        }

        if (steps == MaxPhysicsStepsPerFrame && physicsAccumulator > GameTime.PhysicsStep)
        {
            physicsAccumulator = 0;
        }

        RunPendingFirstRuns();
        try
        {
            Ui.ProcessEvents();
        }
        catch (Exception e)
        {
            OnError(e);
        }

        RunEveryFrame();
        Sequences.Update(OnError);
        Tweens.Update(OnError);
        Sequences.EndOfFrame(OnError);
        try
        {
            ProcessDestruction();
            if (requestedScreen is { } next)
            {
                LoadScreen(next);
            }
        }
        catch (Exception e)
        {
            OnError(e);
        }

        Input.EndFrame();
    }
}
