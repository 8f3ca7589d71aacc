using System.Numerics;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Ui;

/// <summary>The in-game HUD: a row of icons for the knives still to come, and the score.</summary>
public sealed class GameMenu : Component
{
    /// <summary>Score at and above which the number turns green (the score cap).</summary>
    public const int FullScore = 10;

    public SceneObject[] lives = [];
    public Label? scores;

    /// <summary>The pictures of <see cref="lives"/>, beside them; each shows the knife being thrown.</summary>
    public Image[] lifePictures = [];

    /// <summary>Every knife's picture, by its index in the knife screen.</summary>
    public Picture?[] knifePictures = [];

    /// <summary>The knife being thrown from now on: the knives still to come show it.</summary>
    public void ShowKnife(int index)
    {
        var picture = index >= 0 && index < knifePictures.Length ? knifePictures[index] : null;
        foreach (var life in lifePictures)
        {
            life.picture = picture;
        }
    }

    /// <summary>A line shown while the score is full: what the ten notes do.</summary>
    public Label? saveHint;

    /// <summary>The line <see cref="saveHint"/> shows.</summary>
    public const string SaveHintText = "10 notes: your next miss is saved";

    /// <summary>Whether the run's one save is still there to spend; the save line shows only then.</summary>
    public bool SaveLeft { get; set; } = true;

    /// <summary>The stage counter: the stage being played, the first being 1.</summary>
    public Label? stageText;

    /// <summary>Shows the stage being played (counted from 1).</summary>
    public void SetStage(int stage)
    {
        if (stageText is not null)
        {
            stageText.text = stage.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Shows the first <paramref name="amt"/> icons and hides the rest.</summary>
    public void SetLives(int amt)
    {
        for (var i = 0; i < lives.Length; i++)
        {
            var icon = lives[i];
            icon.SetActive(i < amt);
            icon.Transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>Shows the score; white below the cap, green at it.</summary>
    public void SetScore(int score)
    {
        if (scores is null)
        {
            return;
        }

        scores.text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        scores.color = score < FullScore ? new Color(1, 1, 1, 1) : new Color(0, 1, 0, 1);
        saveHint?.SceneObject.SetActive(score >= FullScore && SaveLeft);
    }
}
