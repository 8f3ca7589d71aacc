/*
 * Drives a Button through simulated pointer input and checks its clicks, its tint and whether a
 * press also counts as a game tap. Setup builds a scene with one button and a click counter.
 * Pointer changes made through the host take effect when a frame is stepped, so tests step between
 * a press, a move and a release that must be seen separately.
 */
using System.Numerics;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Platform.Tests.Ui;

public class ButtonTests
{
    private static (UiTestScene Scene, SceneObject Button, Func<int> Clicks) Setup(bool interactable = true)
    {
        var scene = new UiTestScene();
        var clicks = 0;
        var button = scene.Add("Button", new Vector2(100, 100), new Vector2(400, 200), extra: o =>
        {
            o.AddComponent<Image>();
            o.AddComponent<Button>(b =>
            {
                b.onClick = () => clicks++;
                b.interactable = interactable;
            });
        });
        // The count is returned as a function because a plain int would be copied now and stay 0.
        return (scene, button, () => clicks);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    [InlineData(false, false, 0)]
    public void Click_FiresOnlyWhenPressedAndReleasedOverTheSameButton(bool pressOnButton, bool releaseOnButton, int expected)
    {
        var (scene, button, clicks) = Setup();
        var on = UiTestScene.CentreOf(button);
        // Far outside the button: pointer (500, 900) is canvas (1000, 1800), while the button is
        // 400 by 200 near the canvas origin.
        var off = new Vector2(500, 900);
        scene.Host.Press(pressOnButton ? on : off);
        scene.Host.Step();
        scene.Host.MovePointer(releaseOnButton ? on : off);
        scene.Host.Step();
        scene.Host.Release();
        scene.Host.Step();
        Assert.Equal(expected, clicks());
    }

    [Fact]
    public void Click_DoesNotFireUntilRelease()
    {
        var (scene, button, clicks) = Setup();
        scene.Host.Press(UiTestScene.CentreOf(button));
        scene.Host.Step(3);
        Assert.Equal(0, clicks());
        Assert.True(button.GetComponent<Button>()!.IsPressed);
        scene.Host.Release();
        scene.Host.Step();
        Assert.Equal(1, clicks());
        Assert.False(button.GetComponent<Button>()!.IsPressed);
    }

    [Fact]
    public void QuickTapWithinOneFrame_StillClicks()
    {
        var (scene, button, clicks) = Setup();
        // Press and release both fall before the single frame below, so the button never gets a
        // frame in which it is merely held.
        scene.Engine.Input.AddQuickTap(UiTestScene.CentreOf(button));
        scene.Engine.Frame(1f / 60f);
        Assert.Equal(1, clicks());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PressOnButton_IsNotAGameTap_EvenWhenNotInteractable(bool interactable)
    {
        var (scene, button, clicks) = Setup(interactable);
        var taps = 0;
        scene.Engine.Build(() => scene.Engine.CreateObject("Game").AddComponent<TapCounter>(t => t.onTap = () => taps++));
        scene.Host.Tap(UiTestScene.CentreOf(button));
        scene.Host.Step();
        Assert.Equal(0, taps);
        // A disabled button still swallows the press: it gives no click, but the game behind it
        // gets no tap either.
        Assert.Equal(interactable ? 1 : 0, clicks());

        // The counter-check: a tap beside the button does reach the game, so the zero above is not
        // due to a dead counter.
        scene.Host.Tap(new Vector2(500, 900));
        scene.Host.Step();
        Assert.Equal(1, taps);
    }

    [Fact]
    public void Tint_FollowsHoverAndPress()
    {
        var (scene, button, _) = Setup();
        var b = button.GetComponent<Button>()!;
        // Starts from a known place off the button, so the normal tint doesn't depend on where the
        // pointer happens to begin.
        scene.Host.MovePointer(new Vector2(500, 900));
        scene.Host.Step();
        Assert.Equal(b.normalColor, b.CurrentTint);
        scene.Host.MovePointer(UiTestScene.CentreOf(button));
        scene.Host.Step();
        Assert.Equal(b.hoverColor, b.CurrentTint);
        scene.Host.Press(UiTestScene.CentreOf(button));
        scene.Host.Step();
        // The pointer is still over the button, so the pressed colour has to win over the hover
        // colour.
        Assert.Equal(b.pressedColor, b.CurrentTint);
    }
}
