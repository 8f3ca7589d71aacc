using System.Globalization;
using Kelu.Platform.Scene;
using Kelu.Platform.Sequences;
using Kelu.Platform.Ui;

namespace Kelu.Game.Widgets;

/// <summary>
/// The loading bar: half a point a frame up to 100 (200 frames), then the demo selection opens
/// and the bar hides.
/// </summary>
public class LoadingScript : Component
{
    public const float Full = 100f;
    public const float StepPerFrame = 0.5f;

    public Slider? loadingProgress;
    public Label? loadText;
    public float loadValue;
    public StartScript? startScript;
    public Menus? menusScript;

    private TimedSequence? running;

    /// <summary>Starts (or starts over) the loading sequence.</summary>
    public void StartLoading()
    {
        StopSequence(running);
        running = StartSequence(Loading());
    }

    /// <summary>Empties the bar (the demo selection's way back).</summary>
    public void ResetBar()
    {
        StopSequence(running);
        running = null;
        loadValue = 0;
        if (loadingProgress is not null)
        {
            loadingProgress.value = 0;
        }

        ShowValue();
    }

    private IEnumerator<object?> Loading()
    {
        var slider = loadingProgress;
        if (slider is null)
        {
            yield break;
        }

        while (slider.value < Full)
        {
            loadValue += StepPerFrame;
            slider.SetValue(loadValue);
            ShowValue();
            if (slider.value >= Full)
            {
                break;
            }

            yield return null;
        }

        startScript?.DemoSelect?.SetActive(true);
        startScript?.loading?.SetActive(false);
        yield return null;
    }

    private void ShowValue()
    {
        if (loadText is not null)
        {
            loadText.text = loadValue.ToString(CultureInfo.InvariantCulture);
        }
    }
}
