using Kelu.Platform.Log;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;

namespace Kelu.Game.Tests.Net;

using Kelu.Game.Ui;
using Kelu.Game.Logging;

public sealed class LoggerTests : IDisposable
{
    private const string OverlayScreen = "Overlay";

    private readonly NetRig rig;
    private bool testMode = true;

    public LoggerTests()
    {
        rig = new NetRig(new StandInScreen(OverlayScreen, static engine =>
        {
            var canvas = engine.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            LogPanel.Build(engine, canvas.Transform);
        }));
        // The provider asks the field through the lambda, so a test can flip testMode after the
        // screen is open without registering anything again.
        rig.Engine.Services.Set(new TestModeProvider(() => testMode));
    }

    public void Dispose() => rig.Dispose();

    private SceneObject Panel => rig.Object(LogPanel.PanelObjectName);

    private Logger Overlay => rig.Object(LogPanel.LoggerObjectName).GetComponent<Logger>()!;

    private void Open()
    {
        rig.Engine.LoadScreen(OverlayScreen);
        rig.Host.Step();
    }

    /// <summary>
    /// Each tap gets a frame of its own before the next one, so that a count of 21 is seen as 21
    /// separate releases.
    /// </summary>
    private void QuickReleases(int count)
    {
        for (var i = 0; i < count; i++)
        {
            rig.Host.Tap();
            rig.Host.Step();
        }
    }

    [Fact]
    public void Log_PutsEachLineAfterABreakAndTwoArrows_AndWritesThePlatformLog()
    {
        Open();
        using var log = PlatformLog.Capture();

        rig.Host.Run(() => Logger.Log("A"));
        rig.Host.Run(() => Logger.Log("B"));

        Assert.Equal("\n>> A\n>> B", rig.Overlay);
        Assert.Equal(["A", "B"], log.Lines);
    }

    [Fact]
    public void Log_ReachesThePlatformLogOnly_BeforeAnyOverlayHasRun()
    {
        // LoadScreen is called without the frame that Open adds: until that frame has run, the
        // overlay does not take lines. "early" therefore stays in the platform log and is not
        // caught up later, while "late" reaches both.
        rig.Engine.LoadScreen(OverlayScreen);
        using var log = PlatformLog.Capture();

        rig.Host.Run(() => Logger.Log("early"));
        rig.Host.Step();
        rig.Host.Run(() => Logger.Log("late"));

        Assert.Equal("\n>> late", rig.Overlay);
        Assert.Equal(["early", "late"], log.Lines);
    }

    [Fact]
    public void Log_StopsReachingTheOverlay_OnceItsObjectIsDestroyed()
    {
        Open();
        // The label is fetched before the logger's object is destroyed, so the last check reads
        // the very text a late line would have changed.
        var label = rig.Object(LogPanel.LabelObjectName).GetComponent<Label>()!;
        rig.Engine.Destroy(rig.Object(LogPanel.LoggerObjectName));

        rig.Host.Run(() => Logger.Log("after"));

        Assert.Equal("", label.text);
    }

    [Fact]
    public void Clear_EmptiesTheTextWhileHidden_AndTheNextLineStartsWithABreak()
    {
        Open();
        rig.Host.Run(() => Logger.Log("one"));
        Assert.False(Panel.ActiveSelf);

        Overlay.Clear();
        rig.Host.Run(() => Logger.Log("two"));

        Assert.Equal("\n>> two", rig.Overlay);
    }

    [Fact]
    public void Gesture_TogglesThePanelOnThe21stQuickRelease_AndBackOnThe42nd()
    {
        Open();

        // The count starts again after each toggle: releases 1 to 20 change nothing, 21 shows the
        // panel, 22 to 41 leave it shown and 42 hides it.
        QuickReleases(20);
        Assert.False(Panel.ActiveSelf);
        QuickReleases(1);
        Assert.True(Panel.ActiveSelf);
        QuickReleases(20);
        Assert.True(Panel.ActiveSelf);
        QuickReleases(1);
        Assert.False(Panel.ActiveSelf);
    }

    [Fact]
    public void Gesture_StartsCountingAgain_AfterAPauseOfMoreThanASecond()
    {
        Open();

        // Ten releases before the pause and eleven after make 21, which would show the panel if
        // the pause had not dropped the first ten. Ten more bring the new count from 11 to 21.
        QuickReleases(10);
        rig.Host.RunFor(1.1f);
        QuickReleases(11);
        Assert.False(Panel.ActiveSelf);
        QuickReleases(10);
        Assert.True(Panel.ActiveSelf);
    }

    [Fact]
    public void Gesture_CountsNothing_WhileTheAdManagerIsNotInTestMode()
    {
        Open();
        testMode = false;
        // Thirty releases are more than the 21 needed, yet none is counted or carried over: once
        // test mode is back, a full 21 are still required.
        QuickReleases(30);
        Assert.False(Panel.ActiveSelf);

        testMode = true;
        QuickReleases(20);
        Assert.False(Panel.ActiveSelf);
        QuickReleases(1);
        Assert.True(Panel.ActiveSelf);
    }

    [Fact]
    public void Gesture_CountsNothing_WithoutAnAdManager()
    {
        // The constructor registers the provider for every test, so it has to be taken out here
        // before the screen opens.
        rig.Engine.Services.Remove<TestModeProvider>();
        Open();

        QuickReleases(21);

        Assert.False(Panel.ActiveSelf);
    }

    [Fact]
    public void CloseControl_HidesTheShownPanel()
    {
        Open();
        Overlay.ShowLog(true);
        // The tap goes to the middle of the close control in screen coordinates, and the frame
        // after it lets the control react.
        var rect = rig.Object("LogClose").GetComponent<UiElement>()!.GetScreenRect();

        rig.Host.Tap(new System.Numerics.Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)));
        rig.Host.Step();

        Assert.False(Panel.ActiveSelf);
    }
}
