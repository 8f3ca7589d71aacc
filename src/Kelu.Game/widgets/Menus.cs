/*
 * Moves between the demo selection, the two themed menus and their pages by switching scene
 * objects on and off. FirstRun ties the buttons to their handlers; the theme handlers go through
 * OpenTheme and the page handlers through OpenPage, which also shows the shared Panel. BackButton
 * undoes one level at a time: CloseOpenPages first, then the return to the demo selection, which
 * also resets LoadingScript and hides objects held by StartScript. Which page is open is not
 * recorded separately: the pages' own ActiveSelf flags are the state, so a page hidden by other
 * code counts as closed.
 */
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Widgets;

/// <summary>
/// The themed menus: the light/dark choice, one page per menu button and theme, and the way
/// back to the demo selection. Every button is bound to its handler when the menus first run.
/// </summary>
public class Menus : Component
{
    public SceneObject? lightStore;
    public SceneObject? darkStore;
    public SceneObject? lightMaps;
    public SceneObject? darkMaps;
    public SceneObject? lightItems;
    public SceneObject? darkItems;
    public SceneObject? lightMessages;
    public SceneObject? darkMessages;
    public SceneObject? lightRanking;
    public SceneObject? darkRanking;
    public SceneObject? lightSettings;
    public SceneObject? darkSettings;
    public SceneObject? lightMission;
    public SceneObject? darkMission;
    public SceneObject? lightLevelSelect;
    public SceneObject? darkLevelSelect;
    public SceneObject? lightAchievements;
    public SceneObject? darkAchievements;
    public SceneObject? lightRewards;
    public SceneObject? darkRewards;
    public SceneObject? lightLogin;
    public SceneObject? darkLogin;

    public Button? lightStoreButton;
    public Button? darkStoreButton;
    public Button? lightMapsButton;
    public Button? darkMapsButton;
    public Button? lightItemsButton;
    public Button? darkItemsButton;
    public Button? lightMessagesButton;
    public Button? darkMessagesButton;
    public Button? lightRankingButton;
    public Button? darkRankingButton;
    public Button? lightSettingsButton;
    public Button? darkSettingsButton;
    public Button? lightMissionButton;
    public Button? darkMissionButton;
    public Button? lightLevelSelectButton;
    public Button? darkLevelSelectButton;
    public Button? lightAchievementsButton;
    public Button? darkAchievementsButton;
    public Button? lightRewardsButton;
    public Button? darkRewardsButton;
    public Button? lightLoginButton;
    public Button? darkLoginButton;

    public Button? DarkButton;
    public Button? LightButton;
    public Button? BackToDemoSelectButton;
    public SceneObject? DemoSelect;
    public SceneObject? MenuDark;
    public SceneObject? MenuLight;
    public SceneObject? Panel;
    public SceneObject? backButton;
    /// <summary>
    /// Holds "Dark" or "Light" once OpenTheme has run and a single space after BackButton has
    /// returned to the demo selection.
    /// </summary>
    public string themeColor = "";
    public LoadingScript? loadingScript;
    public StartScript? startScript;

    protected override void FirstRun()
    {
        Bind(DarkButton, OpenDarkTheme);
        Bind(LightButton, OpenLightTheme);
        Bind(BackToDemoSelectButton, BackButton);
        Bind(lightStoreButton, LightStore);
        Bind(darkStoreButton, DarkStore);
        Bind(lightMapsButton, LightMaps);
        Bind(darkMapsButton, DarkMaps);
        Bind(lightItemsButton, LightItems);
        Bind(darkItemsButton, DarkItems);
        Bind(lightMessagesButton, LightMessages);
        Bind(darkMessagesButton, DarkMessages);
        Bind(lightRankingButton, LightRanking);
        Bind(darkRankingButton, DarkRanking);
        Bind(lightSettingsButton, LightSettings);
        Bind(darkSettingsButton, DarkSettings);
        Bind(lightMissionButton, LightMission);
        Bind(darkMissionButton, DarkMission);
        Bind(lightLevelSelectButton, LightLevelSelect);
        Bind(darkLevelSelectButton, DarkLevelSelect);
        Bind(lightAchievementsButton, LightAchievements);
        Bind(darkAchievementsButton, DarkAchievements);
        Bind(lightRewardsButton, LightDailyRewards);
        Bind(darkRewardsButton, darkDailyRewards);
        Bind(lightLoginButton, LightLogin);
        Bind(darkLoginButton, DarkLogin);
    }

    public void OpenDarkTheme() => OpenTheme("Dark", MenuDark);

    public void OpenLightTheme() => OpenTheme("Light", MenuLight);

    /// <summary>
    /// Passes no log text, so OpenPage opens this page without writing to the log.
    /// </summary>
    public void LightStore() => OpenPage(lightStore);

    public void DarkStore() => OpenPage(darkStore, " Store");

    public void LightMaps() => OpenPage(lightMaps, " Maps");

    public void DarkMaps() => OpenPage(darkMaps, " Maps");

    public void LightItems() => OpenPage(lightItems, " Items");

    public void DarkItems() => OpenPage(darkItems, " Items");

    public void LightMessages() => OpenPage(lightMessages, " Messages");

    public void DarkMessages() => OpenPage(darkMessages, " Messages");

    public void LightRanking() => OpenPage(lightRanking, " Ranking");

    public void DarkRanking() => OpenPage(darkRanking, " Ranking");

    public void LightSettings() => OpenPage(lightSettings, " Settings");

    public void DarkSettings() => OpenPage(darkSettings, " Settings");

    public void LightMission() => OpenPage(lightMission, " Mission");

    public void DarkMission() => OpenPage(darkMission, " Mission");

    public void LightLevelSelect() => OpenPage(lightLevelSelect);

    public void DarkLevelSelect() => OpenPage(darkLevelSelect);

    public void LightAchievements() => OpenPage(lightAchievements);

    public void DarkAchievements() => OpenPage(darkAchievements);

    public void LightDailyRewards() => OpenPage(lightRewards);

    public void darkDailyRewards() => OpenPage(darkRewards);

    public void LightLogin() => OpenPage(lightLogin);

    public void DarkLogin() => OpenPage(darkLogin);

    /// <summary>
    /// Back: an open page closes first (with the panel behind it), so that no page is left
    /// standing over the theme choice without a way back; with no page open, back to the demo
    /// selection, where the loading bar and the theme start over.
    /// </summary>
    public void BackButton()
    {
        // With darkMaps open, the first press hides it and Panel and stops here; a second press
        // finds no active page and goes on to the demo selection.
        if (CloseOpenPages())
        {
            return;
        }

        // The loading loop runs only while the slider is below 100, so a bar left full would make
        // the next StartLoading skip straight to its end. ResetBar also stops a sequence still
        // running, which could otherwise open the selection by itself.
        loadingScript?.ResetBar();
        themeColor = " ";
        DemoSelect?.SetActive(true);
        // Both menus are hidden whichever theme was chosen, because OpenTheme shows one menu
        // without hiding the other.
        MenuLight?.SetActive(false);
        MenuDark?.SetActive(false);
        startScript?.gemsAndCoin?.SetActive(false);
        startScript?.startingPage?.SetActive(false);
        backButton?.SetActive(false);
    }

    /// <summary>
    /// The list CloseOpenPages searches, built afresh from the fields on each read, so a page
    /// assigned later is still found. A new page must be added here too, or Back will pass over it
    /// and leave the menus with that page still active.
    /// </summary>
    private SceneObject?[] Pages =>
    [
        lightStore, darkStore, lightMaps, darkMaps, lightItems, darkItems, lightMessages, darkMessages, lightRanking, darkRanking,
        lightSettings, darkSettings, lightMission, darkMission, lightLevelSelect, darkLevelSelect, lightAchievements, darkAchievements,
        lightRewards, darkRewards, lightLogin, darkLogin,
    ];

    /// <summary>Closes every open page and the panel; false when none was open.</summary>
    private bool CloseOpenPages()
    {
        var closed = false;
        // The search goes on after the first hit, since OpenPage does not close the page before it
        // and several may be active at once.
        foreach (var page in Pages)
        {
            // The pattern also rejects null, so a page left unassigned is skipped.
            if (page is { ActiveSelf: true })
            {
                page.SetActive(false);
                closed = true;
            }
        }

        // Panel is touched only when a page was closed; otherwise it keeps its state and the false
        // result sends BackButton on to the demo selection.
        if (closed)
        {
            Panel?.SetActive(false);
        }

        return closed;
    }

    /// <summary>
    /// Assigns onClick rather than adding to it, so binding again does not make a handler run
    /// twice, but a handler set earlier is replaced. A button that is not assigned is skipped.
    /// </summary>
    private static void Bind(Button? button, Action handler)
    {
        if (button is not null)
        {
            button.onClick = handler;
        }
    }

    /// <summary>
    /// Swaps the demo selection for the given menu and brings up the gems and coins display and the
    /// back button, the same objects BackButton hides again on its way out.
    /// </summary>
    private void OpenTheme(string theme, SceneObject? menu)
    {
        themeColor = theme;
        DemoSelect?.SetActive(false);
        menu?.SetActive(true);
        startScript?.gemsAndCoin?.SetActive(true);
        backButton?.SetActive(true);
    }

    /// <summary>
    /// Shows the page together with Panel, the pair that CloseOpenPages later hides; a null logText
    /// means nothing is logged.
    /// </summary>
    private void OpenPage(SceneObject? page, string? logText = null)
    {
        Panel?.SetActive(true);
        page?.SetActive(true);
        if (logText is not null)
        {
            WidgetLog.Write(logText);
        }
    }
}
