using System.Numerics;
using Kelu.Platform.Log;
using Kelu.Platform.Store;
using Kelu.Platform.Ui;
using Kelu.Game.Screens;

namespace Kelu.Tests.Net;

using Kelu.Game.Net;

[Collection(ServerLinkCollection.Name)]
public sealed class GateTests : IAsyncLifetime
{
    private const string Download = "https://downloads.kelu.test/kelu-9.zip";

    private readonly NetRig rig = new();
    private ScriptedServer server = null!;

    public async ValueTask InitializeAsync()
    {
        server = await ScriptedServer.StartAsync();
        rig.UseServer(server.BaseUrl);
    }

    public async ValueTask DisposeAsync()
    {
        rig.Dispose();
        await server.DisposeAsync();
    }

    public static TheoryData<string, bool, bool, string, string?> Refusals => new()
    {
        // reply, check shown, download shown, label, URL the download button opens
        { """{"success":"yes","mantain":"yes","update":"no","info":"Back soon"}""", true, false, "Back soon", null },
        { """{"success":"no","mantain":"no","update":"no","info":"Unknown copy"}""", true, false, "Unknown copy", null },
        { """{"mantain":"no","update":"no","info":"No head"}""", true, false, "No head", null },
        { """{"success":"Yes","mantain":"no","update":"no","info":"Capital"}""", true, false, "Capital", null },
        { """{"success":"yes","mantain":"yes","update":"yes","info":"Both","download":"https://downloads.kelu.test/both"}""", true, false, "Both", null },
        { """{"success":"yes","mantain":"no","update":"yes","info":"Please update","download":"https://downloads.kelu.test/kelu-9.zip"}""", false, true, "Please update", Download },
        { """{"success":"no"}""", true, false, "", null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Gate_ShowsTheCaseButtonsAndStaysShut_WhenTheServerDoesNotAdmit(
        string reply, bool checkShown, bool downloadShown, string label, string? opened)
    {
        server.ReplyJson(reply, rig.Key, rig.Iv);
        rig.OpenGate();
        Assert.False(rig.Shown("QuitButton"));

        rig.RunUntil(() => rig.Shown("QuitButton"), "the gate to answer");
        Assert.Equal(checkShown, rig.Shown("CheckButton"));
        Assert.Equal(downloadShown, rig.Shown("DownloadButton"));
        Assert.Equal(label, rig.Label("Info"));

        rig.Object("Loader").GetComponent<Loader>()!.OnDownload();
        rig.Host.Step(30);
        Assert.Equal(opened is null ? [] : [opened], rig.Host.Shell.OpenedUrls);
        Assert.Equal(GateScreen.ScreenName, rig.Engine.CurrentScreen!.Name);
        Assert.False(rig.Store.HasKey("ad_enable"));
        Assert.Single(server.Requests);
    }

    [Fact]
    public void Gate_StoresTheAdSwitchesAndOpensTheGameScreen_WhenAdmitted()
    {
        server.ReplyJson("""{"success":"yes","mantain":"no","update":"no","info":"","ad_enabled":"yes","frequency":3,"elapse":30}""", rig.Key, rig.Iv);
        rig.OpenGate();

        rig.RunUntil(() => rig.Engine.CurrentScreen!.Name == Loader.GameScreen, "the game screen");

        var saved = new SettingsStore(rig.Folder);
        Assert.Equal("yes", saved.GetString("ad_enable"));
        Assert.Equal(3, saved.GetInt("ad_tfq"));
        Assert.Equal(30.0f, saved.GetFloat("ad_tel", -1f));
        Assert.Equal(-1, saved.GetInt("ad_tel", -1));
        var request = Assert.Single(server.Requests);
        Assert.Equal("/game_info.php", request.Path);
        Assert.Equal("", request.Query);
        Assert.Equal("Kelu", request.Headers["app"]);
        Assert.Equal("8", request.Headers["version"]);
        Assert.Equal(rig.Secret, request.Headers["secret"]);
        Assert.Matches("^[0-9a-f]{64}$", request.Headers["device"]);
        Assert.Equal("", request.Headers.GetValueOrDefault("adid", ""));
        Assert.Equal("0", request.Headers["platform"]);
    }

    [Fact]
    public void CheckButton_HidesTheButtonsAndAsksAgain_WhenPressed()
    {
        server.ReplyJson("""{"success":"yes","mantain":"yes","info":"Back soon"}""", rig.Key, rig.Iv);
        rig.OpenGate();
        rig.RunUntil(() => rig.Shown("CheckButton"), "the maintenance reply");

        // Hold the answer back so the waiting state can be seen.
        server.Status = 200;
        server.Body = "";
        var centre = rig.Object("CheckButton").GetComponent<UiElement>()!.GetScreenRect();
        rig.Host.Tap(new Vector2(centre.X + (centre.Width / 2), centre.Y + (centre.Height / 2)));
        rig.Host.Step();

        Assert.Equal(Loader.LoadingText, rig.Label("Info"));
        Assert.False(rig.Shown("CheckButton"));
        Assert.False(rig.Shown("DownloadButton"));
        Assert.False(rig.Shown("QuitButton"));
        rig.RunUntil(() => server.Requests.Count == 2, "the second check");
    }

    [Fact]
    public void Gate_StaysWaitingAndLogsTheError_WhenTheTransferFails()
    {
        server.Status = 503;
        server.Body = "down";
        rig.OpenGate();

        rig.RunUntil(() => rig.Overlay.Contains("503", StringComparison.Ordinal), "the error on the log overlay");
        Assert.Equal("\n>> HTTP/1.1 503 Service Unavailable", rig.Overlay);
        Assert.Equal(GateScreen.FirstInfoText, rig.Label("Info"));
        Assert.False(rig.Shown("CheckButton"));
        Assert.False(rig.Shown("DownloadButton"));
        Assert.False(rig.Shown("QuitButton"));
    }

    [Fact]
    public void Gate_StaysWaiting_WhenTheReplyIsNotAJsonObject()
    {
        server.ReplyJson("[1,2]", rig.Key, rig.Iv);
        using var log = PlatformLog.Capture();
        rig.OpenGate();

        rig.RunUntil(() => log.Lines.Any(l => l.StartsWith("Cannot read the reply of game_info", StringComparison.Ordinal)), "the reading error");
        Assert.Equal(GateScreen.FirstInfoText, rig.Label("Info"));
        Assert.False(rig.Shown("QuitButton"));
        Assert.Equal("", rig.Overlay);
    }

    [Fact]
    public void BackKey_QuitsTheApp_WhileTheGateWaits()
    {
        server.Body = "";
        rig.OpenGate();
        Assert.False(rig.Engine.QuitRequested);

        rig.Host.PressBack();
        rig.Host.Step();

        Assert.True(rig.Engine.QuitRequested);
    }
}
