using System.Globalization;
using System.Numerics;
using Kelu.Platform.Scene;
using Kelu.Platform.Sequences;
using Kelu.Platform.Ui;

namespace Kelu.Game.Widgets;

/// <summary>
/// A sliding on/off switch: the toggle glides across its background in 50 frames while the
/// off handle fades out and the on handle fades in (or the reverse). The button takes no
/// clicks until the toggle has arrived.
/// </summary>
public class Switch_Slide : Component
{
    /// <summary>How far one frame moves the switch, as a fraction of the whole way.</summary>
    public const float StepPerFrame = 0.02f;

    public Button? btn1;
    public Image? Handle_Image_Off;
    public Image? Handle_Image_On;
    public SceneObject? Background_Pixel_Dimension;
    public SceneObject? Toggle_Pixel_Dimension;
    public float Offset_Pixel;
    public bool textIsOn;
    public bool isoff;
    public float time;

    public float Toggle_Height;
    public float Toggle_Size;
    public float Toggle_Center;
    public float BG_StartPosition;
    public float BG_Size;
    public float BG_Center;
    public Vector2 Start_Point;
    public Vector2 End_Point;

    public Color currentcolor;
    public Color newColor;
    public Color currentcolor2;
    public Color newColor2;

    private int steps;
    private TimedSequence? sliding;

    protected override void FirstRun()
    {
        if (Handle_Image_Off is not null)
        {
            currentcolor = Handle_Image_Off.color.WithAlpha(1);
            newColor = Handle_Image_Off.color.WithAlpha(0);
        }

        if (Handle_Image_On is not null)
        {
            currentcolor2 = Handle_Image_On.color.WithAlpha(1);
            newColor2 = Handle_Image_On.color.WithAlpha(0);
            Handle_Image_On.color = Handle_Image_On.color.WithAlpha(0);
        }

        isoff = true;

        var toggle = ToggleElement;
        var background = Background_Pixel_Dimension?.GetComponent<UiElement>();
        if (toggle is null || background is null)
        {
            return;
        }

        Toggle_Size = toggle.LayoutSize.X;
        Toggle_Height = toggle.anchoredPosition.Y;
        Toggle_Center = Toggle_Size * 0.5f;
        BG_Size = background.LayoutSize.X;
        BG_Center = BG_Size * 0.5f;
        BG_StartPosition = BG_Center - (Offset_Pixel + Toggle_Center);

        Start_Point = new Vector2(-BG_StartPosition, Toggle_Height);
        End_Point = new Vector2(BG_StartPosition, Toggle_Height);
        toggle.anchoredPosition = Start_Point;
        WidgetLog.Write("Toggle Height " + Toggle_Height.ToString(CultureInfo.InvariantCulture));
        WidgetLog.Write(PointText(Start_Point) + "  " + PointText(End_Point));
    }

    /// <summary>The button's handler: starts the move to the other side.</summary>
    public void Switching()
    {
        var toOn = isoff;
        textIsOn = toOn;
        time = 0;
        steps = 0;
        if (btn1 is not null)
        {
            btn1.interactable = false;
        }

        isoff = !isoff;
        StopSequence(sliding);
        sliding = StartSequence(Slide(toOn));
    }

    /// <summary>A point as the log shows it: "(x, y)" with two decimals.</summary>
    internal static string PointText(Vector2 p) =>
        string.Create(CultureInfo.InvariantCulture, $"({p.X:F2}, {p.Y:F2})");

    private UiElement? ToggleElement => Toggle_Pixel_Dimension?.GetComponent<UiElement>();

    private IEnumerator<object?> Slide(bool toOn)
    {
        var from = toOn ? Start_Point : End_Point;
        var to = toOn ? End_Point : Start_Point;
        while (time < 1)
        {
            // Counted in whole steps so that fifty of them make exactly 1.
            steps++;
            time = steps * StepPerFrame;
            var t = Math.Clamp(time, 0f, 1f);
            var toggle = ToggleElement;
            if (toggle is not null)
            {
                toggle.anchoredPosition = Vector2.Lerp(from, to, t);
            }

            if (Handle_Image_Off is not null)
            {
                Handle_Image_Off.color = toOn ? Color.Lerp(currentcolor, newColor, t) : Color.Lerp(newColor, currentcolor, t);
            }

            if (Handle_Image_On is not null)
            {
                Handle_Image_On.color = toOn ? Color.Lerp(newColor2, currentcolor2, t) : Color.Lerp(currentcolor2, newColor2, t);
            }

            if (toggle is not null && MathF.Round(toggle.anchoredPosition.X, MidpointRounding.ToEven) == to.X)
            {
                if (btn1 is not null)
                {
                    btn1.interactable = true;
                }

                if (toOn)
                {
                    WidgetLog.Write("From on");
                }
            }

            yield return null;
        }

        // A target off the whole-number grid is never matched above; the button must not stay locked.
        if (btn1 is not null)
        {
            btn1.interactable = true;
        }
    }
}
