/*
 * Swaps the starting page for the loading bar when play is pressed. LoadingScript then reads this
 * component's DemoSelect and loading to open the selection and hide the bar, and Menus uses
 * gemsAndCoin and startingPage.
 */
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Widgets;

/// <summary>The start page: Play hides the page and runs the loading bar.</summary>
public class StartScript : Component
{
    public SceneObject? loading;
    public SceneObject? startingPage;
    public SceneObject? gemsAndCoin;
    public SceneObject? DemoSelect;
    public Button? play;
    public LoadingScript? loadingScript;
    public Menus? menuScript;

    protected override void FirstRun()
    {
        if (play is not null)
        {
            play.onClick = StartButton;
        }
    }

    public void StartButton()
    {
        loading?.SetActive(true);
        loadingScript?.StartLoading();
        startingPage?.SetActive(false);
    }
}
