using Kelu.Platform.Ui;

namespace Kelu.Game.Tests.Net;

using Kelu.Game.Net;
using Kelu.Game.Ui;

/// <summary>
/// A headless game on a screen holding the log overlay and the server client, pointed at a
/// scripted server on 127.0.0.1 that is started before each test and stopped after it.
/// </summary>
public abstract class ServerClientTestBase : IAsyncLifetime
{
    private const string ClientScreen = "Client";

    protected readonly NetRig rig;
    protected ScriptedServer server = null!;
    protected Server client = null!;

    protected ServerClientTestBase()
    {
        rig = new NetRig(new StandInScreen(ClientScreen, static engine =>
        {
            var canvas = engine.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            LogPanel.Build(engine, canvas.Transform);
            engine.CreateObject("Server").AddComponent<Server>();
        }));
    }

    public virtual async ValueTask InitializeAsync()
    {
        server = await ScriptedServer.StartAsync();
        rig.UseServer(server.BaseUrl);
        rig.Engine.LoadScreen(ClientScreen);
        rig.Host.Step();
        client = Server.Of(rig.Engine)!;
    }

    public async ValueTask DisposeAsync()
    {
        rig.Dispose();
        await server.DisposeAsync();
        GC.SuppressFinalize(this);
    }
}
