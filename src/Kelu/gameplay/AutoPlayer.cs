using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Gameplay;

/// <summary>
/// Plays by itself, for the window check and benchmarks: presses Play, taps at a steady
/// rhythm when the throwing line is clear of planted knives,
/// and presses Restart a moment after a loss.
/// </summary>
public sealed class AutoPlayer : Component
{
    public GameController? controller;
    public Button? playButton;
    public Button? restartButton;

    /// <summary>Seconds between taps.</summary>
    public float tapInterval = 0.55f;

    /// <summary>Seconds the menu (and the game-over panel) stay before the player presses on.</summary>
    public float pressDelay = 1.2f;

    /// <summary>How close (degrees) a planted knife may come to the throwing line when a knife thrown now arrives.</summary>
    public float clearance = 22f;

    /// <summary>Seconds a thrown knife takes to reach the barrel, roughly.</summary>
    public float flightTime = 0.2f;

    private float nextAction = -1f;
    private string lastMode = "";

    /// <summary>True when no planted knife will be on the throwing line (+z from the axis) as a knife thrown now arrives.</summary>
    private bool PathIsClear()
    {
        var barrelObject = controller!.CurrentBarrel;
        var barrel = barrelObject?.GetComponent<Barrel>();
        if (barrel is null)
        {
            return true;
        }

        var centre = barrelObject!.Transform.Position;
        var turned = barrel.speed * flightTime;
        foreach (var child in barrelObject.Transform.Children)
        {
            var obj = child.SceneObject;
            if (!obj.ActiveSelf || obj.Tag != Knife.PlantedTag)
            {
                continue;
            }

            var p = obj.Transform.Position - centre;
            var angle = (MathF.Atan2(p.X, p.Z) * 180f / MathF.PI) + turned;
            if (MathF.Abs(EulerMath.DeltaAngle(0f, angle)) < clearance)
            {
                return false;
            }
        }

        return true;
    }

    protected override void EveryFrame()
    {
        if (controller is null)
        {
            return;
        }

        var mode = controller.gameMode;
        if (mode != lastMode)
        {
            lastMode = mode;
            nextAction = Time.Now + (mode == GameController.ModeGame ? tapInterval : pressDelay);
        }

        if (Time.Now < nextAction)
        {
            return;
        }

        switch (mode)
        {
            case GameController.ModeMain:
                playButton?.Click();
                nextAction = Time.Now + pressDelay;
                break;
            case GameController.ModeGame:
                if (!PathIsClear())
                {
                    break;
                }

                // Delivered at the start of the next frame, before anything reads the input.
                var centre = Engine.ViewSize / 2;
                Engine.MainThread.Post(() => Input.AddQuickTap(centre));
                nextAction = Time.Now + tapInterval;
                break;
            case GameController.ModeGameOver:
                restartButton?.Click();
                nextAction = Time.Now + pressDelay;
                break;
        }
    }
}
