/*
 * Checks how ProgressBarScript turns added amounts into a total and a fill position, on the Light
 * theme's mission page. OpenMission walks the real screen to that page and hands back the demo,
 * the script and the fill's UiElement; the tests then add amounts by direct call or through the
 * text field and its button. The total runs from 0 to 100 while the fill slides from X = -760 to
 * 0, so one unit of progress is worth 7.6 canvas units.
 */
using Kelu.Platform.Ui;
using Kelu.Game.Widgets;

namespace Kelu.Game.Tests.Widgets;

public class ProgressBarTests
{
    private static (WidgetsDemo Demo, ProgressBarScript Bar, UiElement Fill) OpenMission()
    {
        var demo = new WidgetsDemo();
        demo.OpenTheme("Light");
        demo.Click(demo.Obj("lightMissionButton"));
        demo.Host.Step();
        var bar = demo.Obj("lightMission").GetComponent<ProgressBarScript>()!;
        return (demo, bar, bar.fillImage!.GetComponent<UiElement>()!);
    }

    [Fact]
    public void Bar_StartsEmpty_WithTheFillOneBarWidthToTheLeft()
    {
        var (_, bar, fill) = OpenMission();

        Assert.Equal(760f, bar.backGroundSize);
        Assert.Equal(7.6f, bar.incrementValue, 4);
        Assert.Equal(-760f, bar.currentPositionX);
        Assert.Equal(-760f, fill.anchoredPosition.X);
    }

    /// <summary>
    /// An amount above 100 fills the bar outright, exactly 100 is ignored, and a smaller one is
    /// added with the total capped at 100. So 40 then 100 stays at 40, 60 then 60 stops at 100, and
    /// 25 then 30 gives 55, with the fill at -760 + 55 × 7.6 = -342.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100f }, 0f, -760f)]
    [InlineData(new[] { 150f }, 100f, 0f)]
    [InlineData(new[] { 25f }, 25f, -570f)]
    [InlineData(new[] { 25f, 30f }, 55f, -342f)]
    [InlineData(new[] { 40f, 100f }, 40f, -456f)]
    [InlineData(new[] { 60f, 60f }, 100f, 0f)]
    [InlineData(new[] { 150f, 10f }, 100f, 0f)]
    public void Amounts_EqualToTheTargetChangeNothing_AboveFillToTheTarget_BelowAdd(float[] amounts, float total, float fillX)
    {
        var (_, bar, fill) = OpenMission();

        foreach (var v in amounts)
        {
            bar.AddProggress(v);
        }

        Assert.Equal(total, bar.totalvalue, 3);
        Assert.Equal(fillX, fill.anchoredPosition.X, 3);
        Assert.Equal(0f, fill.anchoredPosition.Y);
    }

    [Fact]
    public void AddButton_ReadsTheTypedAmount()
    {
        var (demo, bar, fill) = OpenMission();
        var field = bar.inputField!;

        demo.Click(field.SceneObject);
        demo.Host.Type("12.5");
        demo.Host.Step();
        demo.Click(bar.addBtn!.SceneObject);

        Assert.Equal(12.5f, bar.totalvalue);
        // 12.5 units × 7.6 = 95 canvas units to the right of the empty position.
        Assert.Equal(-760f + 95f, fill.anchoredPosition.X, 3);
    }

    /// <summary>
    /// The last case has the form of a number but lies beyond the range of a float, so it must
    /// leave the total finite and unchanged too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("1e999")]
    public void AddButton_IgnoresTextThatIsNotANumber(string text)
    {
        var (_, bar, fill) = OpenMission();
        bar.inputField!.text = text;

        bar.Add();

        Assert.Equal(0f, bar.totalvalue);
        Assert.Equal(-760f, fill.anchoredPosition.X);
    }
}
