using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Gameplay;

/// <summary>
/// Plays by itself, for the window check and benchmarks: presses Play, taps at a steady
/// rhythm while a game runs, and presses Restart a moment after a loss.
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

    private float nextAction = -1f;
    private string lastMode = "";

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
