/*
 * Checks opening, confirming, refusing and cancelling on the two account panels, and what the back
 * key does around them. OpenPanel starts a game, with or without a stored address, and taps its
 * way to the wanted panel; Field, Message and IsOpen then hide which panel it is, so one test body
 * serves both. Stored addresses are read from the game's own store and, where saving matters, from
 * a second store opened on the same folder. One back-key test uses PanelRig instead, which has the
 * account controller but no game screen.
 */
using Kelu.Platform.Scene;
using Kelu.Platform.Store;
using Kelu.Platform.Ui;
using Kelu.Game.Tests.Game;
using Kelu.Game.Ui;

namespace Kelu.Game.Tests.Panels;

/// <summary>Both account panels of the game screen, driven through their buttons.</summary>
public sealed class AccountPanelTests
{
    public enum Panel
    {
        Simple,
        Animated,
    }

    /// <summary>
    /// Differs from every text the tests confirm, so a kept address cannot be mistaken for an
    /// overwritten one.
    /// </summary>
    private const string Old = "old@example.com";

    /// <summary>
    /// An empty text and one without an @ are accepted: the panels refuse characters the request
    /// cannot carry, not addresses of an unusual form.
    /// </summary>
    public static TheoryData<Panel, string> Accepted => new()
    {
        { Panel.Simple, "player@example.com" },
        { Panel.Simple, "" },
        { Panel.Simple, "no-form-check" },
        { Panel.Animated, "player@example.com" },
        { Panel.Animated, "" },
        { Panel.Animated, "no-form-check" },
    };

    public static TheoryData<Panel, string> Refused
    {
        get
        {
            var data = new TheoryData<Panel, string>();
            foreach (var panel in new[] { Panel.Simple, Panel.Animated })
            {
                // Covers the query separators & and =, a quote, a space, a tab, a non-ASCII letter
                // and a control character. The case with the space at the end shows that such a
                // text is refused rather than trimmed and stored.
                foreach (var text in new[] { "a&b@example.com", "a=b@example.com", "a\"b@example.com", "a b@example.com", "ab@example.com ", "a\tb@example.com", "j\u00f6rg@example.com", "a\u0001b@example.com" })
                {
                    data.Add(panel, text);
                }
            }

            return data;
        }
    }

    private static SceneObject Child(SceneObject parent, string path) => parent.Transform.Find(path)!.SceneObject;

    private static InputField Field(GameHarness game, Panel panel) =>
        panel == Panel.Simple ? game.Screen.AccountController.emailText! : game.Controller.emailInput!;

    /// <summary>
    /// The animated panel's message belongs to Screen.Account although its input field belongs to
    /// the game controller, so this takes a different route from Field.
    /// </summary>
    private static Label Message(GameHarness game, Panel panel) =>
        panel == Panel.Simple ? game.Screen.AccountController.emailMessage! : game.Screen.Account.emailMessage!;

    /// <summary>
    /// The animated panel counts as open only once the main menu is inactive. While both are active
    /// during a change it reads as closed, which is what the waits for opening and closing rely on.
    /// </summary>
    private static bool IsOpen(GameHarness game, Panel panel) =>
        panel == Panel.Simple ? game.Screen.EmailPanel.ActiveSelf : game.Screen.AccountMenu.ActiveSelf && !game.Screen.MainMenu.ActiveSelf;

    private static GameHarness OpenPanel(Panel panel, string? stored)
    {
        var game = new GameHarness().WithLayout(GameHarness.Layout([], [], 90f));
        if (stored is not null)
        {
            // Written and saved before Start, so the address is already there whenever the game
            // reads it. With a null argument the key is left absent, which differs from storing an
            // empty text.
            game.Store.SetString(AccountAddress.Key, stored);
            game.Store.Save();
        }

        game.Start();
        game.Host.RunFor(1.2f);
        if (panel == Panel.Simple)
        {
            game.TapButton(Child(game.Screen.StatusPanel, "Email"));
            game.Host.Step();
        }
        else
        {
            game.TapButton(Child(game.Screen.MainMenu, "Account"));
            game.Host.Step();
            // The animated panel takes several frames to replace the menu, so opening is awaited
            // for up to 2 s, and more time passes before the caller may tap anything.
            Assert.True(game.Host.RunUntil(() => IsOpen(game, panel), 2f));
            game.Host.RunFor(1.2f);
        }

        Assert.True(IsOpen(game, panel));
        return game;
    }

    private static void Confirm(GameHarness game, Panel panel, string text)
    {
        // Sets the text directly instead of typing it, so refused characters reach the confirm
        // step unfiltered by key input.
        Field(game, panel).text = text;
        var button = panel == Panel.Simple ? Child(game.Screen.EmailPanel, "OK") : Child(game.Screen.AccountMenu, "Save");
        game.TapButton(button);
        game.Host.Step();
    }

    [Theory]
    [InlineData(Panel.Simple)]
    [InlineData(Panel.Animated)]
    public void Opening_WithNoStoredAddress_ShowsAnEmptyText(Panel panel)
    {
        using var game = OpenPanel(panel, null);

        Assert.Equal("", Field(game, panel).text);
        Assert.False(Message(game, panel).SceneObject.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Confirming_StoresTheTextAsItIs_AndClosesThePanel(Panel panel, string text)
    {
        using var game = OpenPanel(panel, Old);
        Assert.Equal(Old, Field(game, panel).text);

        Confirm(game, panel, text);

        // The default "absent" tells a stored empty text from a missing key, which the empty case
        // needs.
        Assert.Equal(text, game.Store.GetString(AccountAddress.Key, "absent"));
        // A new store on the same folder has to read the file, so this fails if the address was
        // only set in memory.
        Assert.Equal(text, new SettingsStore(game.Store.Folder).GetString(AccountAddress.Key, "absent"));
        Assert.True(game.Host.RunUntil(() => !IsOpen(game, panel), 2f));
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void AnAddressTheRequestCannotCarry_IsRefusedOnThePanel_AndTheStoredOneKept(Panel panel, string text)
    {
        using var game = OpenPanel(panel, Old);

        Confirm(game, panel, text);
        // Gives a panel that wrongly began to close a full second to do so before IsOpen is
        // checked.
        game.Host.RunFor(1f);

        Assert.Equal(Old, game.Store.GetString(AccountAddress.Key));
        Assert.Equal(Old, new SettingsStore(game.Store.Folder).GetString(AccountAddress.Key));
        Assert.True(IsOpen(game, panel));
        // ActiveInHierarchy also needs every parent to be active, so the message must really be on
        // show and not merely switched on inside a closed panel.
        Assert.True(Message(game, panel).SceneObject.ActiveInHierarchy);
        Assert.Equal(AccountAddress.RefusedMessage, Message(game, panel).text);

        // Mended, the address is taken and the message goes.
        Confirm(game, panel, "mended@example.com");
        Assert.Equal("mended@example.com", game.Store.GetString(AccountAddress.Key));
        Assert.False(Message(game, panel).SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheSimplePanel_CancelClosesIt_StoringNothing()
    {
        using var game = OpenPanel(Panel.Simple, Old);
        // Leaves an unconfirmed edit in the field, so that Cancel has something to discard.
        Field(game, Panel.Simple).text = "other@example.com";

        game.TapButton(Child(game.Screen.EmailPanel, "Cancel"));
        game.Host.Step();

        Assert.False(game.Screen.EmailPanel.ActiveSelf);
        Assert.Equal(Old, game.Store.GetString(AccountAddress.Key));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBackKey_QuitsTheApp_WhileTheControllerRuns(bool panelOpen)
    {
        using var rig = new PanelRig();
        if (panelOpen)
        {
            rig.Account.OnAccountMenu();
        }

        // Shows that opening the menu did not itself request the quit, so the request below comes
        // from the back key.
        Assert.False(rig.Ads.Engine.QuitRequested);
        rig.Ads.Host.PressBack();
        rig.Ads.Host.Step();

        Assert.True(rig.Ads.Engine.QuitRequested);
    }

    [Fact]
    public void OnTheGameScreen_TheBackKey_AsksBeforeQuittingFromTheOpenSimplePanel_ButRightAfterPlayItPausesTheGame()
    {
        // The block disposes the first game before the second is created. In it the first back
        // press opens the quit menu and the second closes it again, and neither quits.
        using (var game = OpenPanel(Panel.Simple, null))
        {
            game.Host.PressBack();
            game.Host.Step();
            Assert.False(game.Engine.QuitRequested);
            Assert.True(game.Screen.QuitMenu.ActiveSelf);
            game.Host.PressBack();
            game.Host.Step();
            Assert.False(game.Engine.QuitRequested);
            Assert.False(game.Screen.QuitMenu.ActiveSelf);
        }

        using var playing = new GameHarness().WithLayout(GameHarness.Layout([0], [], 0f)).Start();
        playing.PressPlay();
        // The case only counts while the status panel is still on show after Play, so that is
        // checked before back is pressed.
        Assert.True(playing.Screen.StatusPanel.ActiveInHierarchy);
        playing.Host.PressBack();
        playing.Host.Step();

        Assert.False(playing.Engine.QuitRequested);
        Assert.Equal("paused", playing.Controller.gameMode);
    }
}
