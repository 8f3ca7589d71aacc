using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Gameplay;

/// <summary>
/// Plays by itself, for the window check and benchmarks: presses Play, taps at a steady
/// rhythm when the throwing line is clear of planted knives,
/// resumes a paused game, and presses Restart a moment after a loss. Told to lose, it throws into a planted knife
/// instead and, on the game-over panel, takes the ad offered to continue when there is one.
/// </summary>
public sealed class AutoPlayer : Component
{
    public GameController? controller;
    public Button? playButton;
    public Button? restartButton;

    /// <summary>The game-over panel's button that watches an ad to continue.</summary>
    public Button? adButton;

    /// <summary>Throw into planted knives to lose, then take the ad to continue.</summary>
    public bool loseOnPurpose;

    /// <summary>Seconds between taps.</summary>
    public float tapInterval = 0.55f;

    /// <summary>Seconds the menu (and the game-over panel) stay before the player presses on.</summary>
    public float pressDelay = 1.2f;

    /// <summary>How close (degrees) a planted knife may come to the throwing line when a knife thrown now arrives.</summary>
    public float clearance = 22f;

    /// <summary>How close (degrees) a planted knife must come to the throwing line for a throw meant to hit it.</summary>
    public float aim = 4f;

    /// <summary>Seconds a thrown knife takes to reach the barrel, roughly.</summary>
    public float flightTime = 0.2f;

    /// <summary>The address the automatic player gives when the game-over panel asks for one.</summary>
    public const string AutoplayEmail = "autoplay@example.com";

    private float nextAction = -1f;
    private string lastMode = "";
    private bool panelWasUp;

    /// <summary>
    /// How far (degrees) the planted knife nearest the throwing line (+z from the axis) will be from it
    /// as a knife thrown now arrives; null when no knife is planted.
    /// </summary>
    private float? NearestPlanted()
    {
        var barrelObject = controller!.CurrentBarrel;
        var barrel = barrelObject?.GetComponent<Barrel>();
        if (barrel is null)
        {
            return null;
        }

        float? nearest = null;

        var centre = barrelObject!.Transform.Position;
        // It sees how fast the barrel turns now, stops and reversals included, and expects it to keep on.
        var turned = barrel.AngularVelocity * flightTime;
        foreach (var child in barrelObject.Transform.Children)
        {
            var obj = child.SceneObject;
            if (!obj.ActiveSelf || obj.Tag != Knife.PlantedTag)
            {
                continue;
            }

            var p = obj.Transform.Position - centre;
            var angle = (MathF.Atan2(p.X, p.Z) * 180f / MathF.PI) + turned;
            var off = MathF.Abs(EulerMath.DeltaAngle(0f, angle));
            if (nearest is null || off < nearest)
            {
                nearest = off;
            }
        }

        return nearest;
    }

    /// <summary>Whether to throw now: when the line is clear, or (losing on purpose) when a planted knife is on it or none is planted yet.</summary>
    private bool WantsToThrow()
    {
        var nearest = NearestPlanted();
        return loseOnPurpose ? nearest is null || nearest < aim : nearest is null || nearest >= clearance;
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

        // The game-over panel comes a moment after the loss: the player reads it before pressing on.
        var panelUp = mode == GameController.ModeGameOver && controller.gameOverMenu is { ActiveSelf: true };
        if (panelUp != panelWasUp)
        {
            panelWasUp = panelUp;
            nextAction = Math.Max(nextAction, Time.Now + pressDelay);
        }

        if (Time.Now < nextAction || (mode == GameController.ModeGameOver && !panelUp))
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
                if (!WantsToThrow())
                {
                    break;
                }

                // Delivered at the start of the next frame, before anything reads the input.
                var centre = Engine.ViewSize / 2;
                Engine.MainThread.Post(() => Input.AddQuickTap(centre));
                nextAction = Time.Now + tapInterval;
                break;
            case GameController.ModePaused:
                // A window that lost the focus paused the game: the automatic player plays on.
                controller.Pause.Resume();
                nextAction = Time.Now + tapInterval;
                break;
            case GameController.ModeGameOver:
                if (loseOnPurpose && controller.Panel is { email.ActiveInHierarchy: true, emailInput: { } field } panel)
                {
                    // The ad is offered once an address is stored: the automatic player gives one.
                    field.text = AutoplayEmail;
                    panel.OnSaveEmail();
                }
                else if (loseOnPurpose && adButton is not null && adButton.SceneObject.ActiveInHierarchy)
                {
                    adButton.Click();
                }
                else
                {
                    restartButton?.Click();
                }

                nextAction = Time.Now + pressDelay;
                break;
        }
    }
}
