using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Ads;

/// <summary>
/// The full-screen ad overlay: a black screen faded in over the game before a full-screen ad and
/// out after it, with a loading indicator while it is fully black. Whether it is up is whether its
/// object is active.
/// </summary>
public sealed class AdUI : Component
{
    private const float FadeSeconds = 0.5f;

    /// <summary>The full-screen background whose colour is faded.</summary>
    public Image? bk;

    /// <summary>The loading indicator shown while the overlay is fully black.</summary>
    public SceneObject? loader;

    /// <summary>Raises the overlay: transparent to opaque in 0.5 s, then the loader.</summary>
    public void Show()
    {
        if (SceneObject.ActiveSelf)
        {
            return;
        }

        SceneObject.SetActive(true);
        loader?.SetActive(false);
        Engine.Tweens.Value(1f, 0f, FadeSeconds, updateColor, SceneObject).OnComplete(setShow);
    }

    public void setShow() => loader?.SetActive(true);

    /// <summary>Lowers the overlay: the loader goes at once, the screen fades out in 0.5 s, then the object is deactivated.</summary>
    public void Hide()
    {
        if (!SceneObject.ActiveSelf)
        {
            return;
        }

        loader?.SetActive(false);
        Engine.Tweens.Value(0f, 1f, FadeSeconds, updateColor, SceneObject).OnComplete(setHide);
    }

    public void setHide() => SceneObject.SetActive(false);

    /// <summary>Black with alpha 1 − val: opaque at 0, transparent at 1.</summary>
    public void updateColor(float val)
    {
        if (bk is not null)
        {
            bk.color = new Color(0, 0, 0, 1 - val);
        }
    }
}
