/*
 * Drives the widgets screen from its start page to the menus and back, through real clicks in the
 * headless host. The path is start page, loading bar, demo selection, theme menu, then a page
 * inside the shared Panel; Back and a page's Close button undo it one level at a time. Most tests
 * enter through WidgetsDemo.OpenTheme, which leaves the bar full and one theme's menu showing.
 * They then compare active flags, the Menus state, the captured log and, where covering matters, a
 * hit test.
 */
using Kelu.Platform.Log;
using Kelu.Platform.Ui;
using Kelu.Game.Widgets;

namespace Kelu.Game.Tests.Widgets;

public class StartAndMenusTests
{
    /// <summary>
    /// Each frame adds 0.5, so 200 frames fill the bar. The click's own frame gives 0.5, 198 more
    /// make 199 steps and 99.5, and one last Step reaches 100 and switches pages in that same
    /// frame.
    /// </summary>
    [Fact]
    public void LoadingBar_ReachesExactly100After200Steps_ThenOpensTheDemoSelectionOnce()
    {
        var demo = new WidgetsDemo();
        var select = demo.Obj("DemoSelect");
        // Attached before the bar starts, so that it sees each activation of the selection page.
        var opened = select.AddComponent<ActivationCounter>();
        var slider = demo.Loading.loadingProgress!;

        demo.Click(demo.Obj("Play"));

        // The click's frame runs the first step.
        Assert.Equal(0.5f, slider.value);
        Assert.False(demo.Obj("StartingPage").ActiveSelf);
        Assert.True(demo.Obj("Loading").ActiveSelf);
        demo.Host.Step(198);
        Assert.Equal(99.5f, slider.value);
        Assert.False(select.ActiveSelf);

        demo.Host.Step();
        Assert.Equal(100f, slider.value);
        Assert.Equal(100f, demo.Loading.loadValue);
        Assert.Equal("100", demo.Loading.loadText!.text);
        Assert.True(select.ActiveSelf);
        Assert.False(demo.Obj("Loading").ActiveSelf);

        // Frames past the end would expose a bar that keeps counting or opens the selection again.
        demo.Host.Step(30);
        Assert.Equal(1, opened.Count);
        Assert.Equal(100f, slider.value);
    }

    [Theory]
    [InlineData("Dark", "MenuDark", "MenuLight")]
    [InlineData("Light", "MenuLight", "MenuDark")]
    public void ThemeButton_ShowsItsMenuWithCountersAndBack(string theme, string shown, string hidden)
    {
        var demo = new WidgetsDemo();

        demo.OpenTheme(theme);

        Assert.Equal(theme, demo.Menus.themeColor);
        Assert.False(demo.Obj("DemoSelect").ActiveSelf);
        Assert.True(demo.Obj(shown).ActiveSelf);
        Assert.False(demo.Obj(hidden).ActiveSelf);
        Assert.True(demo.Obj("GemsAndCoin").ActiveSelf);
        Assert.True(demo.Obj("BackButton").ActiveSelf);
    }

    /// <summary>
    /// The third value is the exact line the click must log, leading space included; null means no
    /// such line. The themes are listed separately because they differ: Store logs its name under
    /// Dark but not under Light.
    /// </summary>
    [Theory]
    [InlineData("Light", "Store", null)]
    [InlineData("Dark", "Store", " Store")]
    [InlineData("Light", "Maps", " Maps")]
    [InlineData("Dark", "Maps", " Maps")]
    [InlineData("Light", "Items", " Items")]
    [InlineData("Dark", "Items", " Items")]
    [InlineData("Light", "Messages", " Messages")]
    [InlineData("Dark", "Messages", " Messages")]
    [InlineData("Light", "Ranking", " Ranking")]
    [InlineData("Dark", "Ranking", " Ranking")]
    [InlineData("Light", "Settings", " Settings")]
    [InlineData("Dark", "Settings", " Settings")]
    [InlineData("Light", "Mission", " Mission")]
    [InlineData("Dark", "Mission", " Mission")]
    [InlineData("Light", "LevelSelect", null)]
    [InlineData("Dark", "LevelSelect", null)]
    [InlineData("Light", "Achievements", null)]
    [InlineData("Dark", "Achievements", null)]
    [InlineData("Light", "Rewards", null)]
    [InlineData("Dark", "Rewards", null)]
    [InlineData("Light", "Login", null)]
    [InlineData("Dark", "Login", null)]
    public void MenuButton_ShowsThePanelAndItsPage_AndLogsThePageNameWhereDue(string theme, string page, string? logged)
    {
        var demo = new WidgetsDemo();
        demo.OpenTheme(theme);
        var prefix = theme == "Dark" ? "dark" : "light";
        var pageObject = demo.Obj(prefix + page);
        Assert.False(pageObject.ActiveSelf);

        // Capture starts after the theme has been opened, so lines from start-up and loading can't
        // be taken for the page's own.
        using var log = PlatformLog.Capture();
        demo.Click(demo.Obj(prefix + page + "Button"));

        Assert.True(demo.Obj("Panel").ActiveSelf);
        Assert.True(pageObject.ActiveInHierarchy);
        // Page names are told from other log output only by their leading space. A page name
        // logged without it would slip past this filter and fail the cases that expect a line.
        var pageNames = log.Lines.Where(l => l.StartsWith(' ')).ToList();
        if (logged is null)
        {
            Assert.Empty(pageNames);
        }
        else
        {
            Assert.Equal([logged], pageNames);
        }
    }

    [Fact]
    public void EveryMenuButton_IsBoundToItsHandler_WhenTheMenusFirstRun()
    {
        var demo = new WidgetsDemo();
        var menus = demo.Menus;
        // Reflection picks up the public fields whose type is exactly Button, so a newly added
        // button is checked without editing the loop. The count below must then be raised with it;
        // it also keeps the loop from passing on an empty list.
        var buttons = typeof(Menus).GetFields().Where(f => f.FieldType == typeof(Button)).ToList();

        Assert.Equal(25, buttons.Count);
        foreach (var field in buttons)
        {
            var button = (Button?)field.GetValue(menus);
            Assert.NotNull(button);
            Assert.NotNull(button.onClick);
            // Target is the object the handler is bound to. This proves the handler belongs to
            // this Menus instance, not which of its methods was chosen; the click tests cover
            // that.
            Assert.Same(menus, button.onClick.Target);
        }
    }

    /// <summary>
    /// Back is pressed twice from an open page: the first press must return to the menu with the
    /// theme kept, the second to the demo selection.
    /// </summary>
    [Theory]
    [InlineData("Dark", "darkRanking")]
    [InlineData("Light", "lightItems")]
    public void BackButton_WithAPageOpen_ClosesThePageFirst_AndTheMenuOnTheSecondPress(string theme, string page)
    {
        var demo = new WidgetsDemo();
        demo.OpenTheme(theme);
        demo.Click(demo.Obj(page + "Button"));

        demo.Click(demo.Obj("BackButton"));

        // The page and the panel close; the menu it came from is on screen, Back still within reach.
        Assert.False(demo.Obj(page).ActiveSelf);
        Assert.False(demo.Obj("Panel").ActiveSelf);
        Assert.True(demo.Obj("Menu" + theme).ActiveSelf);
        Assert.Equal(theme, demo.Menus.themeColor);
        Assert.True(demo.Obj("BackButton").ActiveSelf);
        // Active flags can't show whether something still covers the menu. The hit test at the
        // button's centre does: the topmost element there must belong to the button.
        Assert.True(demo.Engine.Ui.HitTest(WidgetsDemo.CentreOf(demo.Obj(page + "Button"))) is { } hit
            && hit.Transform.IsChildOf(demo.Obj(page + "Button").Transform));

        demo.Click(demo.Obj("BackButton"));

        Assert.True(demo.Obj("DemoSelect").ActiveSelf);
        Assert.False(demo.Obj("Menu" + theme).ActiveSelf);
        Assert.True(demo.Engine.Ui.HitTest(WidgetsDemo.CentreOf(demo.Obj("DarkButton"))) is { } card
            && card.Transform.IsChildOf(demo.Obj("DarkButton").Transform));
    }

    [Fact]
    public void BackButton_FromTheMenu_EmptiesTheLoadingBarAndTheTheme()
    {
        var demo = new WidgetsDemo();
        demo.OpenTheme("Dark");

        demo.Click(demo.Obj("BackButton"));

        // OpenTheme left the bar at 100, so zero here shows a real reset, in both the slider and
        // the script's own value.
        Assert.Equal(0f, demo.Loading.loadingProgress!.value);
        Assert.Equal(0f, demo.Loading.loadValue);
        // The cleared theme is a single space, neither null nor an empty string, so code that
        // tests for "no theme" has to compare with that.
        Assert.Equal(" ", demo.Menus.themeColor);
        Assert.True(demo.Obj("DemoSelect").ActiveSelf);
        foreach (var name in new[] { "MenuDark", "MenuLight", "GemsAndCoin", "StartingPage", "BackButton" })
        {
            // The name is passed as the failure message, to tell which of the objects was still
            // active.
            Assert.False(demo.Obj(name).ActiveSelf, name);
        }

        Assert.False(demo.Obj("Panel").ActiveSelf);
    }

    [Fact]
    public void PagesCloseButton_HidesThePanelAndThePage()
    {
        var demo = new WidgetsDemo();
        demo.OpenTheme("Light");
        demo.Click(demo.Obj("lightLoginButton"));
        var page = demo.Obj("lightLogin");

        // Close is looked up beneath this page because Obj expects names that are unique on the
        // whole screen.
        demo.Click(WidgetsDemo.In(page, "Close"));

        Assert.False(demo.Obj("Panel").ActiveSelf);
        Assert.False(page.ActiveSelf);
        Assert.True(demo.Obj("MenuLight").ActiveInHierarchy);
    }
}
