using Kelu.Platform.Ui;

namespace Kelu.Game.Tests.Net;

using Kelu.Game.Net;

/// <summary>
/// A request made while the server link is still being made (the embedded server starting beside the
/// first frames), in a run that waits for replies before each frame as fixed-frame window runs and the
/// road rigs do: the run waits for the link as for a reply, so the answer lands in the same frame
/// however long the server takes to start.
/// </summary>
public sealed class ServerLinkStartTests : IAsyncLifetime
{
    private const string ClientScreen = "Client";

    private ScriptedServer server = null!;

    public async ValueTask InitializeAsync() => server = await ScriptedServer.StartAsync();

    public async ValueTask DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task ARequestBeforeTheLink_IsAnsweredInTheSameFrame_WhetherTheServerTakesAMomentOrSeconds()
    {
        var quick = await FramesToTheReply(TimeSpan.FromMilliseconds(50));
        var slow = await FramesToTheReply(TimeSpan.FromSeconds(2));

        Assert.Equal(quick, slow);
        Assert.InRange(quick, 1, 5);
    }

    // Opens a screen with the server client, asks before the link is there, makes the link after the given
    // real time on another thread, and counts the frames until the reply.
    private async Task<int> FramesToTheReply(TimeSpan linkAfter)
    {
        using var rig = new NetRig(new StandInScreen(ClientScreen, static engine =>
        {
            var canvas = engine.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            engine.CreateObject("Server").AddComponent<Server>();
        }));
        rig.Host.WaitsForReplies = true;
        server.ReplyJson("""{"success":"yes"}""", rig.Key, rig.Iv);
        var link = new TaskCompletionSource<ServerClientSettings?>(TaskCreationOptions.RunContinuationsAsynchronously);
        rig.Engine.Services.Set(new ServerLinkStart(link.Task));
        rig.Engine.LoadScreen(ClientScreen);
        rig.Host.Step();

        string? reply = null;
        rig.Host.Run(() => Server.Of(rig.Engine)!.Get("game_ads", "", r => reply = r));
        var made = Task.Run(async () =>
        {
            await Task.Delay(linkAfter);
            link.SetResult(new ServerClientSettings(server.BaseUrl, rig.Secret, rig.Key, rig.Iv));
        }, TestContext.Current.CancellationToken);

        var frames = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (reply is null && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            rig.Host.Step();
            frames++;
        }

        await made;
        Assert.Equal("""{"success":"yes"}""", reply);
        return frames;
    }
}
