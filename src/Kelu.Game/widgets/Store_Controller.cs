/*
 * Keeps the gem and coin tabs exclusive by setting both tabs' objects in one ShowTab call,
 * starting on gems.
 */
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Widgets;

/// <summary>The store's two tabs, gems and coins: the chosen tab looks pressed and shows its view.</summary>
public class Store_Controller : Component, IPointerHandler
{
    public SceneObject? Coin_view;
    public SceneObject? Gem_view;
    public SceneObject? Gems_On_Image;
    public SceneObject? Gems_Pressed_Image;
    public SceneObject? Gems_Off_Image;
    public SceneObject? Coins_On_Image;
    public SceneObject? Coins_Pressed_Image;
    public SceneObject? Coins_Off_Image;

    protected override void FirstRun() => GemButton();

    public void GemButton() => ShowTab(gems: true);

    public void CoinButton() => ShowTab(gems: false);

    public void OnPointerDown(PointerEvent e) => WidgetLog.Write("from pointer down");

    public void OnPointerUp(PointerEvent e)
    {
    }

    public void OnDrag(PointerEvent e)
    {
    }

    /// <summary>
    /// Each object is set on each call, so the result does not depend on the tab shown before. With
    /// gems false, Coin_view, Coins_Pressed_Image and Gems_Off_Image are on and their counterparts
    /// off.
    /// </summary>
    private void ShowTab(bool gems)
    {
        Gem_view?.SetActive(gems);
        Coin_view?.SetActive(!gems);
        // The two On images are hidden for either choice, leaving a tab with just its Pressed or
        // Off picture.
        Gems_On_Image?.SetActive(false);
        Coins_On_Image?.SetActive(false);
        Gems_Pressed_Image?.SetActive(gems);
        Gems_Off_Image?.SetActive(!gems);
        Coins_Pressed_Image?.SetActive(!gems);
        Coins_Off_Image?.SetActive(gems);
    }
}
