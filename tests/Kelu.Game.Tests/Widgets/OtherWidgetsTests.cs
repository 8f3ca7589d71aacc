/*
 * Runs the widgets demo headless and checks its pages through simulated presses: tabs, buttons,
 * level tiles, the item window, the friend notification and the ranking badges. Each test gets its
 * own demo from OpenPage, which opens a theme and clicks through to one page, then finds widgets
 * by object name and reads their state after stepping frames. Input and animation need those
 * frames, so a check belongs after the step that follows its press. Tests that count log lines
 * start the capture once the page is open, so that opening it adds nothing to the count.
 */
using System.Numerics;
using Kelu.Platform.Anim;
using Kelu.Platform.Log;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;
using Kelu.Game.Widgets;
using Kelu.Game.Art;

namespace Kelu.Game.Tests.Widgets;

public class OtherWidgetsTests
{
    private static (WidgetsDemo Demo, SceneObject Page) OpenPage(string theme, string page)
    {
        var demo = new WidgetsDemo();
        demo.OpenTheme(theme);
        // Object names carry the theme in lower case: "Dark" and "Store" give the button
        // "darkStoreButton" and the page "darkStore". A theme other than "Dark" gets the light
        // prefix.
        var prefix = theme == "Dark" ? "dark" : "light";
        demo.Click(demo.Obj(prefix + page + "Button"));
        demo.Host.Step();
        return (demo, demo.Obj(prefix + page));
    }

    [Fact]
    public void StoreTabs_StartOnGems_SwitchToCoinsAndBack_AndLogPointerDown()
    {
        var (demo, page) = OpenPage("Dark", "Store");
        var store = WidgetsDemo.In(page, "Tabs").GetComponent<Store_Controller>()!;
        // Checks both tabs in full, so a switch that shows one view without hiding the other
        // fails. The chosen tab wears its Pressed image and the other its Off image; the two On
        // images stay hidden whichever tab is chosen.
        void AssertTab(bool gems)
        {
            Assert.Equal(gems, store.Gem_view!.ActiveSelf);
            Assert.Equal(!gems, store.Coin_view!.ActiveSelf);
            Assert.Equal(gems, store.Gems_Pressed_Image!.ActiveSelf);
            Assert.Equal(!gems, store.Gems_Off_Image!.ActiveSelf);
            Assert.Equal(!gems, store.Coins_Pressed_Image!.ActiveSelf);
            Assert.Equal(gems, store.Coins_Off_Image!.ActiveSelf);
            Assert.False(store.Gems_On_Image!.ActiveSelf);
            Assert.False(store.Coins_On_Image!.ActiveSelf);
        }

        AssertTab(gems: true);
        using var log = PlatformLog.Capture();
        demo.Click(WidgetsDemo.In(page, "CoinsTab"));
        AssertTab(gems: false);
        Assert.Equal(["from pointer down"], log.Lines);
        demo.Click(WidgetsDemo.In(page, "GemsTab"));
        AssertTab(gems: true);
    }

    [Fact]
    public void PressLookButton_ShowsItsPressedFaceWhileHeld_AndLogsOnRelease()
    {
        var (demo, page) = OpenPage("Light", "Ranking");
        var share = WidgetsDemo.In(page, "ShareButton").GetComponent<CustomButton>()!;
        using var log = PlatformLog.Capture();

        // Press and release are sent apart, with a frame after each, so that the held state can be
        // looked at. Nothing may be logged in between: the line belongs to the release.
        demo.Host.Press(WidgetsDemo.CentreOf(share.SceneObject));
        demo.Host.Step();
        Assert.False(share.NormalButton!.ActiveSelf);
        Assert.True(share.PressedButton!.ActiveSelf);
        Assert.Empty(log.Lines);

        demo.Host.Release();
        demo.Host.Step();
        Assert.True(share.NormalButton.ActiveSelf);
        Assert.False(share.PressedButton.ActiveSelf);
        Assert.Equal([" Called From Press Up"], log.Lines);
    }

    [Fact]
    public void LevelTile_MovesItsNumberWhileHeld_AndPutsItBack()
    {
        var (demo, page) = OpenPage("Dark", "LevelSelect");
        var tile = WidgetsDemo.In(page, "Level3");
        var pressed = tile.GetComponent<TextPressed>()!;
        Assert.Equal(Vector2.Zero, pressed.savedPosition);

        demo.Host.Press(WidgetsDemo.CentreOf(tile));
        demo.Host.Step();
        // The number sits 10 units off its saved position while the tile is held; the release must
        // bring it back to exactly that position, so repeated presses do not make it drift.
        Assert.Equal(new Vector2(0, 10), pressed.text!.anchoredPosition);

        demo.Host.Release();
        demo.Host.Step();
        Assert.Equal(Vector2.Zero, pressed.text.anchoredPosition);
    }

    [Fact]
    public void ViewSelector_StartsOnAchievements_AndEachButtonShowsItsView()
    {
        var (demo, page) = OpenPage("Light", "Achievements");
        var selector = page.GetComponent<ViewSelector>()!;
        Assert.True(selector.AchievementViewPanel!.ActiveSelf);
        Assert.False(selector.OtherViewPanel!.ActiveSelf);

        // Both panels are checked after each click, since the selector has to hide one view as
        // well as show the other.
        demo.Click(selector.OtherViewButton!.SceneObject);
        Assert.False(selector.AchievementViewPanel.ActiveSelf);
        Assert.True(selector.OtherViewPanel.ActiveSelf);

        demo.Click(selector.AchievementViewButton!.SceneObject);
        Assert.True(selector.AchievementViewPanel.ActiveSelf);
        Assert.False(selector.OtherViewPanel.ActiveSelf);
    }

    [Theory]
    [InlineData("Light")]
    [InlineData("Dark")]
    public void ViewTabs_TheHighlightFollowsTheViewShown(string themeName)
    {
        var theme = themeName == "Dark" ? WidgetsTheme.Dark : WidgetsTheme.Light;
        var (demo, page) = OpenPage(themeName, "Achievements");
        var selector = page.GetComponent<ViewSelector>()!;
        var achievements = selector.AchievementViewButton!.SceneObject;
        var other = selector.OtherViewButton!.SceneObject;

        // Compares the image and the label colour of both tabs, so two highlighted tabs fail just
        // as none does. The colours come from the theme the page was opened in.
        void AssertHighlighted(SceneObject on, SceneObject off)
        {
            Assert.Equal(theme.Accent, on.GetComponent<Image>()!.color);
            Assert.Equal(theme.AccentText, on.GetComponentInChildren<Label>()!.color);
            Assert.Equal(theme.SurfaceHigh, off.GetComponent<Image>()!.color);
            Assert.Equal(theme.Text, off.GetComponentInChildren<Label>()!.color);
        }

        AssertHighlighted(achievements, other);

        demo.Click(other);
        AssertHighlighted(other, achievements);

        // Switched by code as well as by the tab: the look follows the view, not the last press.
        selector.Achievement();
        // No click happens here, so the tabs get a frame to take up the new view before their
        // colours are read.
        demo.Host.Step();
        AssertHighlighted(achievements, other);
    }

    [Fact]
    public void ItemDescriptionWindow_DimsThePageTitleAndItsClose_Too()
    {
        var (demo, page) = OpenPage("Light", "Items");
        var description = page.GetComponent<ItemDescription>()!;
        description.ShowItemDescription("Sword");
        demo.Host.Step();

        // Over the title and its X the window is on top: a press there does not close the page.
        var window = description.itemDescriptionWindow!;
        foreach (var name in new[] { "Title", "Close" })
        {
            var at = WidgetsDemo.CentreOf(page.Transform.Find(name)!.SceneObject);
            // Asks the UI what lies topmost at the centre of each covered object. The hit must
            // belong to the window's own tree; hitting nothing fails as well, because the pattern
            // needs a non-null result.
            Assert.True(demo.Engine.Ui.HitTest(at) is { } hit && hit.Transform.IsChildOf(window.Transform), name);
        }
    }

    [Fact]
    public void ItemDescription_OpensForTheItemPressed_IgnoresOthersWhileOpen_AndCloses()
    {
        var (demo, page) = OpenPage("Dark", "Items");
        var description = page.GetComponent<ItemDescription>()!;
        var window = description.itemDescriptionWindow!;
        var potion = description.objectList.Single(o => o.Name == "Potion");
        using var log = PlatformLog.Capture();

        demo.Click(WidgetsDemo.In(page, "Potion"));
        Assert.True(window.ActiveSelf);
        Assert.True(description.windowIsActive);
        Assert.True(potion.ActiveSelf);
        Assert.Equal(["Potion "], log.Lines);
        Assert.All(description.objectList.Where(o => o != potion), o => Assert.False(o.ActiveSelf));

        // Calls the button's handler directly, so the check does not depend on whether a click
        // could get past the open window. The refusal shows in two places: no second log line, and
        // Sword's description object still inactive.
        page.GetComponentsInChildren<ItemDescriptionShow>(includeInactive: true).Single(s => s.SceneObject.Name == "Sword").PressButton();
        Assert.Equal(["Potion "], log.Lines);
        Assert.False(description.objectList.Single(o => o.Name == "Sword").ActiveSelf);

        demo.Click(WidgetsDemo.In(window, "Close"));
        Assert.False(window.ActiveSelf);
        Assert.False(description.windowIsActive);
        Assert.All(description.objectList, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void AddFriend_SlidesTheNotificationInWithTheName_AndOutThreeSecondsLater()
    {
        var (demo, page) = OpenPage("Light", "Messages");
        var script = WidgetsDemo.In(page, "FriendRequest").GetComponent<AddFriendScript>()!;
        var note = script.notification!;
        var element = note.GetComponent<UiElement>()!;
        var player = note.GetComponent<AnimationPlayer>()!;
        Assert.False(note.ActiveSelf);
        Assert.Equal("Mia", script.Name);
        // The resting place off the page is read before the click, as the slide-out at the end has
        // to return the note to this same position.
        var away = element.anchoredPosition;

        demo.Click(script.addButton!.SceneObject);
        Assert.True(note.ActiveSelf);
        Assert.Equal("Mia  Is Now Your Friend", script.notificationScript!.outPutText!.text);
        Assert.Equal(AddFriendScript.SlideIn, player.CurrentState);

        demo.Host.RunFor(1f);
        Assert.Equal(new Vector2(0, -60), element.anchoredPosition);
        Assert.False(player.IsPlaying);

        // At rest it covers neither the page's title nor the request card it came from.
        var shown = element.GetScreenRect();
        foreach (var covered in new[] { page.Transform.Find("Title")!.SceneObject, WidgetsDemo.In(page, "FriendRequest") })
        {
            var rect = covered.GetComponent<UiElement>()!.GetScreenRect();
            // The rectangles must share no height: one starts at or below the other's end, so
            // touching edges pass. A note from 100 to 160 clears a title from 40 to 100, but not
            // one from 40 to 110. Horizontal distance does not count.
            Assert.True(shown.Y >= rect.Y + rect.Height || shown.Y + shown.Height <= rect.Y, covered.Name);
        }

        // With the 1 s already run this makes 3.1 s since the click, just past the three-second
        // mark, so the slide-out has begun. The further second lets it finish before the position
        // is compared.
        demo.Host.RunFor(2.1f);
        Assert.Equal(AddFriendScript.SlideOut, player.CurrentState);
        demo.Host.RunFor(1f);
        Assert.Equal(away, element.anchoredPosition);
    }

    [Theory]
    [InlineData("Light")]
    [InlineData("Dark")]
    public void RankingBadges_ShowTheirNumberInAColourThatStandsOutFromTheBadge(string theme)
    {
        var (_, page) = OpenPage(theme, "Ranking");
        for (var rank = 1; rank <= 7; rank++)
        {
            // The badge is looked up inside its own rank's object, so each pass measures that
            // rank's colours and not another's.
            var badge = WidgetsDemo.In(WidgetsDemo.In(page, "Rank" + rank), "Badge");
            var back = badge.GetComponent<Image>()!.color;
            var number = badge.GetComponentsInChildren<Label>()[0].color;
            var contrast = Contrast(back, number);
            Assert.True(contrast >= 4.5f, $"{theme} rank {rank}: contrast {contrast:0.0} between {back} and {number}");
        }
    }

    /// <summary>The contrast ratio of two colours (1 to 21), from their relative luminance.</summary>
    private static float Contrast(Color a, Color b)
    {
        // Undoes the gamma encoding of a channel from 0 to 1, with a straight line for the darkest
        // values. Luminance then weights the linear channels, green the most; alpha plays no part.
        static float Channel(float c) => c <= 0.03928f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        static float Luminance(Color c) => (0.2126f * Channel(c.R)) + (0.7152f * Channel(c.G)) + (0.0722f * Channel(c.B));
        var (la, lb) = (Luminance(a), Luminance(b));
        // The lighter colour goes on top, so the order of the arguments does not matter and the
        // ratio is at least 1. Black and white give 1.05 / 0.05 = 21, two equal colours give 1.
        // The added 0.05 also keeps the divisor above zero for black.
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }
}
