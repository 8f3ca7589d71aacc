using Kelu.Platform.Scene;

namespace Kelu.Game.Widgets;

/// <summary>Shows the switch's "on" text while it is on and its "off" text otherwise.</summary>
public class OnOff : Component
{
    public SceneObject? textON;
    public SceneObject? textOFF;
    public Switch_Slide? switchSlide;

    protected override void FirstRun() => textON?.SetActive(false);

    protected override void EveryFrame()
    {
        var on = switchSlide is not null && switchSlide.textIsOn;
        textON?.SetActive(on);
        textOFF?.SetActive(!on);
    }
}
