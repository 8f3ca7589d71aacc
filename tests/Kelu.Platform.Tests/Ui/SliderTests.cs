/*
 * Checks that a Slider turns pointer positions into values, holds on to a drag, rounds, and
 * reports changes. Setup gives a 0 to 10 slider resting at 5 and a list filled by onValueChanged;
 * tests queue pointer input in window pixels and Step before reading the value.
 */
using System.Numerics;
using Kelu.Platform.Ui;

namespace Kelu.Platform.Tests.Ui;

public class SliderTests
{
    private static (UiTestScene Scene, Slider Slider, List<float> Changes) Setup(bool whole = false)
    {
        var scene = new UiTestScene();
        var changes = new List<float>();
        // Canvas x 100..900 is window x 50..450 at the default half scale.
        var obj = scene.Add("Slider", new Vector2(100, 400), new Vector2(800, 80), extra: o => o.AddComponent<Slider>(s =>
        {
            s.minValue = 0;
            s.maxValue = 10;
            s.value = 5;
            s.wholeNumbers = whole;
            // The handler is attached after the starting value is assigned, so changes begins
            // empty.
            s.onValueChanged = changes.Add;
        }));
        return (scene, obj.GetComponent<Slider>()!, changes);
    }

    [Fact]
    public void Press_SetsTheValueFromThePointer()
    {
        var (scene, slider, changes) = Setup();
        // (150 - 50) / 400 = 0.25 of the range, which gives 2.5.
        scene.Host.Press(new Vector2(150, 220)); // a quarter of the way along
        scene.Host.Step();
        Assert.Equal(2.5f, slider.value, 3);
        Assert.Equal([2.5f], changes);
    }

    [Fact]
    public void Drag_FollowsThePointerAndStopsAtTheEnds()
    {
        var (scene, slider, _) = Setup();
        scene.Host.Press(new Vector2(250, 220));
        scene.Host.Step();
        scene.Host.MovePointer(new Vector2(350, 300)); // off the slider: the drag still belongs to it
        scene.Host.Step();
        Assert.Equal(7.5f, slider.value, 3);
        // x 530 is beyond the right end at 450, so the value stops at the maximum.
        scene.Host.MovePointer(new Vector2(530, 220));
        scene.Host.Step();
        Assert.Equal(10f, slider.value);
        scene.Host.Release();
        scene.Host.Step();
        // With the button still down, x 60 would give 0.25; after the release it must change
        // nothing.
        scene.Host.MovePointer(new Vector2(60, 220));
        scene.Host.Step();
        Assert.Equal(10f, slider.value);
    }

    [Fact]
    public void WholeNumbers_RoundTheValue()
    {
        var (scene, slider, _) = Setup(whole: true);
        // A third of the way along gives 3.3, which rounds to 3.
        scene.Host.Press(new Vector2(50 + (400 * 0.33f), 220));
        scene.Host.Step();
        Assert.Equal(3f, slider.value);
    }

    [Fact]
    public void SetValue_RunsTheHandlerOnlyOnChange()
    {
        var (_, slider, changes) = Setup();
        slider.SetValue(5);
        // Setting 5 again is no change and stays silent; 42 is clamped first, so the handler
        // receives 10.
        slider.SetValue(42);
        Assert.Equal(10f, slider.value);
        Assert.Equal([10f], changes);
    }
}
