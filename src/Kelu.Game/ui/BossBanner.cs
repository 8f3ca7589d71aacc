using Kelu.Platform.Audio;
using Kelu.Platform.Scene;
using Kelu.Platform.Sequences;
using Kelu.Platform.Ui;

namespace Kelu.Game.Ui;

/// <summary>The strip that names a boss as its stage starts (with its gong), and says what beating it won.</summary>
public sealed class BossBanner : Component
{
    /// <summary>Seconds the banner stays.</summary>
    public const float Seconds = 1.8f;

    public Label? title;

    public Label? text;

    /// <summary>Played as a boss's stage starts.</summary>
    public AudioClip? gong;

    private TimedSequence? showing;

    /// <summary>A boss's stage starts: the banner names it, and the gong sounds.</summary>
    public void Announce(string name)
    {
        Show("BOSS STAGE", name);
        if (gong is not null)
        {
            Engine.Audio.Play(gong, 0.9f);
        }
    }

    /// <summary>Shows <paramref name="heading"/> over <paramref name="line"/> for <see cref="Seconds"/>; a banner still up gives way.</summary>
    public void Show(string heading, string line)
    {
        if (title is not null)
        {
            title.text = heading;
        }

        if (text is not null)
        {
            text.text = line;
        }

        // The banner is inactive between showings; it runs its own sequence while it is up.
        StopSequence(showing);
        SceneObject.SetActive(true);
        showing = StartSequence(For(Seconds));
    }

    private IEnumerator<object?> For(float seconds)
    {
        var menu = GetComponent<Menu>();
        menu?.Show();
        yield return Wait.Seconds(seconds);
        menu?.Hide();
    }
}
