using Kelu.Platform.Loop;
using Kelu.Platform.Log;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Logging;

/// <summary>
/// The game's log: <see cref="Log"/> writes a line to the platform log and, while a log overlay
/// is on the screen, appends it to the overlay's label after a line break and "&gt;&gt; ".
/// The overlay's panel is toggled by 21 quick releases of the pointer (each within a second of
/// the one before), counted only while the ad manager runs in test mode.
/// </summary>
public sealed class Logger : Component
{
    /// <summary>Releases in a row that toggle the panel.</summary>
    public const int ToggleTouches = 21;

    /// <summary>Seconds of game time after a release within which the next one must come.</summary>
    public const float TouchWindow = 1.0f;

    /// <summary>The label that shows the collected log text.</summary>
    public Label? errorLog;

    /// <summary>The panel that the gesture and <see cref="ShowLog"/> show and hide.</summary>
    public SceneObject? logMenu;

    private int touchCount;
    private float touchTimer;

    /// <summary>
    /// Writes a line to the platform log and to the on-screen log when an overlay is up: the overlay
    /// of the engine whose frame runs on this thread (every line of the game is logged from within
    /// one), so two engines in one process never write on each other's overlay.
    /// </summary>
    public static void Log(string error)
    {
        var line = error ?? "";
        PlatformLog.Write(line);
        var overlay = Engine.Running?.Services.Find<Logger>();
        if (overlay is null || overlay.IsDestroyed || overlay.SceneObject.IsDestroyed || !overlay.SceneObject.Exists)
        {
            return;
        }

        if (overlay.errorLog is { } label)
        {
            label.text = (label.text ?? "") + "\n>> " + line;
        }
    }

    /// <summary>
    /// Writes a line to the platform log and to this overlay's label while the overlay is on the screen: for a
    /// part of the game that was handed this overlay.
    /// </summary>
    public void Write(string line)
    {
        line ??= "";
        PlatformLog.Write(line);
        if (!IsDestroyed && !SceneObject.IsDestroyed && SceneObject.Exists && errorLog is { } label)
        {
            label.text = (label.text ?? "") + "\n>> " + line;
        }
    }

    /// <summary>Shows or hides the log panel.</summary>
    public void ShowLog(bool show) => logMenu?.SetActive(show);

    /// <summary>Empties the collected text.</summary>
    public void Clear()
    {
        if (errorLog is not null)
        {
            errorLog.text = "";
        }
    }

    protected override void FirstRun() => Engine.Services.Set(this);

    protected override void EveryFrame()
    {
        if (Engine.Services.Find<TestModeProvider>() is not { } provider || !provider.TestMode)
        {
            return;
        }

        var now = Time.Now;
        if (Input.PointerReleased)
        {
            touchTimer = now + TouchWindow;
            touchCount++;
            if (touchCount >= ToggleTouches)
            {
                if (logMenu is not null)
                {
                    logMenu.SetActive(!logMenu.ActiveSelf);
                }

                touchCount = 0;
            }
        }

        if (touchTimer < now)
        {
            touchCount = 0;
        }
    }

    protected override void OnDestroyed()
    {
        if (Engine.Services.Find<Logger>() == this)
        {
            Engine.Services.Remove<Logger>();
        }
    }
}
