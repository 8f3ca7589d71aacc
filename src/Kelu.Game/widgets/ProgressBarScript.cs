using System.Globalization;
using System.Numerics;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Widgets;

/// <summary>
/// A progress bar filled by amounts typed into a field: the fill image starts to the left of
/// the bar and slides right in proportion to the total, reaching x = 0 (full) at the target.
/// </summary>
public class ProgressBarScript : Component
{
    public float targetValue = 100f;
    public Image? fillImage;
    public Image? backGroundImage;
    public InputField? inputField;
    public Button? addBtn;

    public float backGroundSize;
    public float incrementValue;
    public float currentValue;
    public float totalvalue;
    public float currentPositionX;
    public float calcValue;

    protected override void FirstRun()
    {
        backGroundSize = backGroundImage?.GetComponent<UiElement>()?.LayoutSize.X ?? 0;
        incrementValue = targetValue == 0 ? 0 : backGroundSize / targetValue;
        currentPositionX = FillElement?.anchoredPosition.X ?? 0;
        if (addBtn is not null)
        {
            addBtn.onClick = Add;
        }
    }

    /// <summary>The add button's handler: reads the typed amount and adds it.</summary>
    public void Add()
    {
        var text = (inputField?.text ?? "").Trim();
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
        {
            WidgetLog.Write("Not a number: \"" + text + "\"");
            return;
        }

        AddProggress(v);
    }

    public void AddProggress(float v)
    {
        if (v > targetValue)
        {
            totalvalue = targetValue;
        }
        else if (v < targetValue)
        {
            // Amounts that together pass the target fill the bar rather than leaving it where it was.
            totalvalue = MathF.Min(totalvalue + v, targetValue);
        }
        else
        {
            return;
        }

        currentValue = totalvalue * incrementValue;
        calcValue = currentValue + currentPositionX;
        var fill = FillElement;
        if (fill is not null && fill.anchoredPosition.X != 0 && totalvalue <= targetValue)
        {
            fill.anchoredPosition = new Vector2(calcValue, 0);
        }
    }

    private UiElement? FillElement => fillImage?.GetComponent<UiElement>();
}
