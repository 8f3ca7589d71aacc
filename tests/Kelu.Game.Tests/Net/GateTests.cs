/*
 * Runs the real gate screen in a headless rig against a scripted HTTP server and checks what the
 * player sees, what is logged and stored, and how often the server is asked. A test sets the
 * server's reply first, then opens the gate and steps the host until the awaited state shows. A
 * readable refusal ends the asking until the player acts, while a failed transfer or unreadable
 * reply starts retries with growing pauses. The last tests cover a server link that is still being
 * made, or cannot be made, when the gate opens.
 */
using System.Numerics;
using Kelu.Platform.Log;
using Kelu.Platform.Store;
using Kelu.Platform.Ui;
using Kelu.Game.Screens;

namespace Kelu.Game.Tests.Net;

using Kelu.Game.Net;

public sealed class GateTests : IAsyncLifetime
{
    private const string Download = "https://downloads.kelu.test/kelu-9.zip";

    private readonly NetRig rig = new();
    /// <summary>
    /// Set in InitializeAsync before a test body runs, and replaced by Break in the "server down"
    /// case. xUnit makes a new instance of the class for each test, so request counts start from
    /// zero.
    /// </summary>
    private ScriptedServer server = null!;

    public async ValueTask InitializeAsync()
    {
        server = await ScriptedServer.StartAsync();
        rig.UseServer(server.BaseUrl);
    }

    /// <summary>
    /// The rig goes first, so the client side is closed before the server it talks to.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        rig.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Admission needs success to be exactly "yes": "no", "Yes" and a missing field are all
    /// refused. Maintenance wins over an update when both are set, so the "Both" row offers no
    /// download and opens no URL. A reply without info leaves the label empty.
    /// </summary>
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
        using var log = PlatformLog.Capture();
        rig.OpenGate();
        Assert.False(rig.Shown("QuitButton"));

        // The quit button shows in each of these cases, whichever other button goes with it, so it
        // marks that the reply has been handled.
        rig.RunUntil(() => rig.Shown("QuitButton"), "the gate to answer");
        // Why the game stays shut is in the log as well as on screen.
        Assert.Contains(log.Lines, l => l.StartsWith(downloadShown ? "Gate: the game server asks for an update: " : "Gate: the game server refuses the game", StringComparison.Ordinal) &&
                                        l.EndsWith(downloadShown ? label + " (" + opened + ")" : ": " + label, StringComparison.Ordinal) &&
                                        l.Contains(" (maintenance)", StringComparison.Ordinal) == reply.Contains("\"mantain\":\"yes\"", StringComparison.Ordinal));
        Assert.Equal(checkShown, rig.Shown("CheckButton"));
        Assert.Equal(downloadShown, rig.Shown("DownloadButton"));
        Assert.Equal(label, rig.Label("Info"));

        // Called directly rather than tapped, so it also runs in the cases where the button is
        // hidden; there it must open nothing. The 30 steps give a wrong screen change time to
        // show.
        rig.Object("Loader").GetComponent<Loader>()!.OnDownload();
        rig.Host.Step(30);
        Assert.Equal(opened is null ? [] : [opened], rig.Host.Shell.OpenedUrls);
        Assert.Equal(GateScreen.ScreenName, rig.Engine.CurrentScreen!.Name);
        Assert.False(rig.Store.HasKey("ad_enable"));
        // A readable refusal is an answer, so no retry may follow it.
        Assert.Single(server.Requests);
    }

    [Fact]
    public void Gate_StoresTheAdSwitchesAndOpensTheGameScreen_WhenAdmitted()
    {
        server.ReplyJson("""{"success":"yes","mantain":"no","update":"no","info":"","ad_enabled":"yes","frequency":3,"elapse":30}""", rig.Key, rig.Iv);
        rig.OpenGate();

        using var log = PlatformLog.Capture();
        rig.RunUntil(() => rig.Engine.CurrentScreen!.Name == Loader.GameScreen, "the game screen");

        Assert.Contains("Gate: admitted by the game server; opening the game", log.Lines);
        var saved = new SettingsStore(rig.Folder);
        Assert.Equal("yes", saved.GetString("ad_enable"));
        Assert.Equal(3, saved.GetInt("ad_tfq"));
        // The pause is stored as a float. Reading the same key as an int gives the default of -1,
        // so code that reads this setting has to use GetFloat.
        Assert.Equal(30.0f, saved.GetFloat("ad_tel", -1f));
        Assert.Equal(-1, saved.GetInt("ad_tel", -1));
        var request = Assert.Single(server.Requests);
        Assert.Equal("/game_info.php", request.Path);
        Assert.Equal("", request.Query);
        Assert.Equal("Kelu", request.Headers["app"]);
        Assert.Equal("8", request.Headers["version"]);
        Assert.Equal(rig.Secret, request.Headers["secret"]);
        Assert.Matches("^[0-9a-f]{64}$", request.Headers["device"]);
        // Passes both when the header is missing and when it is sent empty.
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
        // Holds the button's whole rectangle; the tap works out the middle from it, so X 100 with
        // width 40 gives 120. The rectangle is read before the tap, which hides the button.
        var centre = rig.Object("CheckButton").GetComponent<UiElement>()!.GetScreenRect();
        rig.Host.Tap(new Vector2(centre.X + (centre.Width / 2), centre.Y + (centre.Height / 2)));
        rig.Host.Step();

        Assert.Equal(Loader.LoadingText, rig.Label("Info"));
        Assert.False(rig.Shown("CheckButton"));
        Assert.False(rig.Shown("DownloadButton"));
        Assert.False(rig.Shown("QuitButton"));
        // The first request brought the maintenance reply, so the second can only come from the
        // tap.
        rig.RunUntil(() => server.Requests.Count == 2, "the second check");
    }

    [Fact]
    public void AServerThatDoesNotAnswer_GetsTryAgainAndQuitOffered_WhileTheCheckGoesOn_AndTryAgainAsksAnew()
    {
        // Has to come before the gate opens, or the first check could be answered at once.
        server.HoldReplies();
        using var log = PlatformLog.Capture();
        rig.OpenGate();
        // Stops 0.1 s short of the limit; the 0.2 s run further down ends 0.1 s past it. The two
        // checks thus bracket the moment at which the buttons appear.
        rig.Host.RunFor(Loader.Patience - 0.1f);
        Assert.False(rig.Shown("QuitButton"));
        Assert.Equal(GateScreen.FirstInfoText, rig.Label("Info"));

        rig.Host.RunFor(0.2f);
        Assert.True(rig.Shown("CheckButton"));
        Assert.True(rig.Shown("QuitButton"));
        Assert.Equal(Loader.NoAnswerYetText + "\nStill waiting…", rig.Label("Info"));
        Assert.Contains(log.Lines, l => l.StartsWith("Gate: no answer from the game server after 2 s", StringComparison.Ordinal));
        // The request reaches the server on other threads, so this waits in real time, for up to
        // 10 s, without stepping the game.
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count == 1, TimeSpan.FromSeconds(10)), "the check never came");

        // Try again asks anew while the first check still waits; its buttons are back after the same patience.
        rig.Object("Loader").GetComponent<Loader>()!.OnCheck();
        Assert.Contains("Gate: Try again pressed (the check under way is given up)", log.Lines);
        Assert.False(rig.Shown("QuitButton"));
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count == 2, TimeSpan.FromSeconds(10)), "the second check never came");
        // Patience is counted afresh from the second check, so the buttons stay hidden until it
        // has run out again.
        rig.Host.RunFor(Loader.Patience + 0.1f);
        Assert.True(rig.Shown("QuitButton"));

        // Both checks are answered at last: the game opens once, on the answer of the latest.
        server.ReplyJson("""{"success":"yes","mantain":"no","update":"no","info":"","ad_enabled":"yes","frequency":3,"elapse":30}""", rig.Key, rig.Iv);
        // The reply is set before the held requests are let go, so both checks receive an
        // admission and the single log line below proves that one of them was dropped.
        server.AnswerHeld();
        rig.RunUntil(() => rig.Engine.CurrentScreen!.Name == Loader.GameScreen, "the game screen");
        Assert.Single(log.Lines, l => l.StartsWith("Gate: admitted", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each name must have a case in Break, which throws on an unknown one. The first two faults
    /// yield no usable transfer; the other three deliver a reply that the gate cannot read.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        // what goes wrong, the gate's message
        { "status 503", Loader.CannotReachText },
        { "server down", Loader.CannotReachText },
        { "other key", Loader.UnreadableReplyText },
        { "not base64", Loader.UnreadableReplyText },
        { "not the gate's record", Loader.UnreadableReplyText },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Gate_SaysWhatHappenedAndOffersTryAgainAndQuit_WhenNoReplyCanBeHad(string fault, string message)
    {
        using var log = PlatformLog.Capture();
        // Comes before the gate opens, because it may swap the server and the address the rig
        // uses.
        await Break(fault);
        rig.OpenGate();

        rig.RunUntil(() => rig.Shown("QuitButton"), "the gate to give up on the reply");
        Assert.True(rig.Shown("CheckButton"));
        Assert.False(rig.Shown("DownloadButton"));
        // The first failure in a row is followed by a pause of 1 s, whichever fault caused it.
        Assert.Equal(message + "\nTrying again in 1 s", rig.Label("Info"));
        Assert.Contains(log.Lines, l => l.StartsWith("Gate: " + message + " (", StringComparison.Ordinal));
        Assert.Equal(GateScreen.ScreenName, rig.Engine.CurrentScreen!.Name);
        Assert.False(rig.Store.HasKey("ad_enable"));
    }

    [Fact]
    public void Gate_WritesTheTransferErrorToTheLogOverlay_WhenTheTransferFails()
    {
        server.Status = 503;
        server.Body = "down";
        rig.OpenGate();

        rig.RunUntil(() => rig.Overlay.Contains("503", StringComparison.Ordinal), "the error on the log overlay");
        // Compares the whole overlay, so the error must be its only entry, and must have been
        // written once, when the wait ends.
        Assert.Equal("\n>> HTTP/1.1 503 Service Unavailable", rig.Overlay);
    }

    /// <summary>
    /// From the first failure on, the pause is 2 to the power of failures minus one: the fifth
    /// gives 16 s, and the sixth would give 32 but is cut to 30. Zero failures count as one, and
    /// 1000 shows that a long outage neither overflows nor leaves the cap.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1f)]
    [InlineData(2, 2f)]
    [InlineData(3, 4f)]
    [InlineData(4, 8f)]
    [InlineData(5, 16f)]
    [InlineData(6, 30f)]
    [InlineData(7, 30f)]
    [InlineData(1000, 30f)]
    public void RetryPause_DoublesFromOneSecondUpToThirty(int failuresInARow, float pause) =>
        Assert.Equal(pause, Loader.RetryPause(failuresInARow));

    [Fact]
    public void Gate_AsksAgainByItselfAfterAGrowingPause_AndOpensTheGame_OnceTheServerAnswers()
    {
        server.Status = 503;
        server.Body = "down";
        using var log = PlatformLog.Capture();
        rig.OpenGate();

        // Each failure in a row waits twice as long as the one before before asking again.
        foreach (var pause in new[] { 1f, 2f, 4f })
        {
            rig.RunUntil(() => rig.Label("Info").StartsWith(Loader.CannotReachText + "\nTrying again in " + pause + " s", StringComparison.Ordinal),
                "the failure before a pause of " + pause + " s");
            // Taken on the game's clock as soon as the message shows, so the time measured below
            // begins at the failure.
            var failedAt = rig.Engine.Time.Now;
            var failed = server.Requests.Count;
            // Retries from earlier rounds are already in the log, so the checks compare with this
            // count instead of expecting a fixed number.
            var asked = log.Lines.Count(l => l.StartsWith("Gate: asking the game server again", StringComparison.Ordinal));
            rig.Host.RunFor(pause - 0.1f);
            Assert.Equal(asked, log.Lines.Count(l => l.StartsWith("Gate: asking the game server again", StringComparison.Ordinal)));
            // With about 0.1 s left the label still says 1 s: the countdown rounds up and does not
            // show zero.
            Assert.StartsWith(Loader.CannotReachText + "\nTrying again in 1 s", rig.Label("Info"), StringComparison.Ordinal);
            // Ends about 0.05 s past the pause: for a pause of 1 s, 0.9 + 0.15 = 1.05. The range
            // below allows up to 0.15 s over, which leaves room for whole frames.
            rig.Host.RunFor(0.15f);
            Assert.Equal(asked + 1, log.Lines.Count(l => l.StartsWith("Gate: asking the game server again", StringComparison.Ordinal)));
            Assert.InRange(rig.Engine.Time.Now - failedAt, pause, pause + 0.15f);
            // "Trying again…" until the retry's own answer (which may already be in: the server answers at once).
            Assert.StartsWith(Loader.CannotReachText + "\nTrying again", rig.Label("Info"), StringComparison.Ordinal);
            Assert.True(rig.Shown("QuitButton"));
            // The log line comes before the request arrives, so the round ends only when the
            // server has seen it.
            rig.RunUntil(() => server.Requests.Count > failed, "the retry after a pause of " + pause + " s");
        }

        server.ReplyJson("""{"success":"yes","mantain":"no","update":"no","info":"","ad_enabled":"yes","frequency":3,"elapse":30}""", rig.Key, rig.Iv);
        // If the third retry was still answered with 503, this wait has to sit through the next
        // pause, which is 8 s.
        rig.RunUntil(() => rig.Engine.CurrentScreen!.Name == Loader.GameScreen, "the game screen after the server is back");
        Assert.Equal("yes", new SettingsStore(rig.Folder).GetString("ad_enable"));
    }

    [Fact]
    public void TryAgain_AsksAtOnce_AndAReadableReplyEndsTheRetries()
    {
        server.Status = 503;
        server.Body = "down";
        rig.OpenGate();
        rig.RunUntil(() => rig.Shown("CheckButton"), "the first failure");

        // Replaces the 503 as well as the body, and must be in place before the check is asked
        // for.
        server.ReplyJson("""{"success":"yes","mantain":"yes","info":"Back soon"}""", rig.Key, rig.Iv);
        rig.Object("Loader").GetComponent<Loader>()!.OnCheck();
        Assert.Equal(Loader.LoadingText, rig.Label("Info"));
        Assert.False(rig.Shown("QuitButton"));
        rig.RunUntil(() => rig.Label("Info") == "Back soon", "the maintenance reply");
        // Two are expected: the failed check and the one from OnCheck. The retry that was waiting
        // must have been dropped, or a third would come.
        var asked = server.Requests.Count;

        // The server answered: the gate shows its text and waits for the player, asking nothing by itself.
        rig.Host.RunFor(3f);
        Assert.Equal("Back soon", rig.Label("Info"));
        Assert.Equal(2, asked);
        Assert.Equal(asked, server.Requests.Count);
        Assert.True(rig.Shown("CheckButton"));
    }

    [Fact]
    public void Gate_StopsAsking_OnceItsScreenHasClosed()
    {
        server.Status = 503;
        server.Body = "down";
        rig.OpenGate();
        rig.RunUntil(() => rig.Shown("CheckButton"), "the first failure");

        // Leaves the gate while its 1 s retry is pending; the 5 s run then gives that retry ample
        // time to fire if closing the screen did not end it.
        rig.Engine.LoadScreen(Loader.GameScreen);
        rig.Host.RunFor(5f);

        Assert.Single(server.Requests);
    }

    [Fact]
    public void Gate_WaitsForAServerLinkStillBeingMade_AndAsksOnceItIsThere()
    {
        // A rig of its own, because the shared one was already given server settings in
        // InitializeAsync and would not have to wait.
        using var late = new NetRig();
        // The option keeps code waiting on the task from running inside SetResult on the test's
        // own call.
        var link = new TaskCompletionSource<ServerClientSettings?>(TaskCreationOptions.RunContinuationsAsynchronously);
        late.Engine.Services.Set(new ServerLinkStart(link.Task));
        server.ReplyJson("""{"success":"yes","mantain":"no","update":"no","info":"","ad_enabled":"yes","frequency":3,"elapse":30}""", late.Key, late.Iv);
        late.OpenGate();

        // The first frames run; the gate says it is connecting and asks nothing yet.
        late.Host.RunFor(2f);
        Assert.Empty(server.Requests);
        Assert.Equal(GateScreen.FirstInfoText, late.Label("Info"));
        Assert.False(late.Shown("QuitButton"));

        link.SetResult(new ServerClientSettings(server.BaseUrl, late.Secret, late.Key, late.Iv));
        late.RunUntil(() => late.Engine.CurrentScreen!.Name == Loader.GameScreen, "the game screen once the link is made");
        Assert.Single(server.Requests);
        // The test never sets these itself: they come from the finished link and are there for
        // later screens to use.
        Assert.NotNull(late.Engine.Services.Find<ServerClientSettings>());
    }

    [Fact]
    public void Gate_SaysItCannotReachTheServer_WhenTheLinkCannotBeMade()
    {
        using var late = new NetRig();
        // A finished task holding null means that no link could be made; the gate reports it like
        // a server out of reach.
        late.Engine.Services.Set(new ServerLinkStart(Task.FromResult<ServerClientSettings?>(null)));
        late.OpenGate();

        late.RunUntil(() => late.Shown("QuitButton"), "the gate to give up");
        Assert.StartsWith(Loader.CannotReachText, late.Label("Info"), StringComparison.Ordinal);
    }

    // Makes the server fail in the named way.
    private async Task Break(string fault)
    {
        switch (fault)
        {
            case "status 503":
                server.Status = 503;
                server.Body = "down";
                break;
            case "server down":
                // A loopback port nothing listens on any more.
                var url = server.BaseUrl;
                // Disposing frees the port, and the rig is then pointed back at the dead address.
                // The new server is there so that the field still holds a live one for
                // DisposeAsync to stop.
                await server.DisposeAsync();
                server = await ScriptedServer.StartAsync();
                rig.UseServer(url);
                break;
            case "other key":
                // The JSON would admit the game, but it is encrypted under a random 16-byte key,
                // so the gate cannot get at it.
                server.ReplyJson("""{"success":"yes","mantain":"no","update":"no"}""",
                    System.Security.Cryptography.RandomNumberGenerator.GetBytes(16), rig.Iv);
                break;
            case "not base64":
                server.Status = 200;
                server.Body = "<html>a web page</html>";
                break;
            case "not the gate's record":
                // Encrypted with the right key and valid as JSON, but an array where the gate
                // expects an object.
                server.ReplyJson("[1,2]", rig.Key, rig.Iv);
                break;
            default:
                // Makes a misspelt fault name fail the test instead of leaving the server working.
                throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }
    }

    [Fact]
    public void BackKey_QuitsTheApp_WhileTheGateWaits()
    {
        server.Body = "";
        rig.OpenGate();
        Assert.False(rig.Engine.QuitRequested);

        rig.Host.PressBack();
        // One frame runs after the key press, and the quit request is looked for after it.
        rig.Host.Step();

        Assert.True(rig.Engine.QuitRequested);
    }
}
