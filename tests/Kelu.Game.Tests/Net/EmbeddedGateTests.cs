/*
 * Opens the gate against an embedded server that keeps its files in the rig's folder. Two tests
 * let ServerBootstrap.Configure set the server up from an environment with no variables; the
 * maintenance test starts the server itself so that it can change the admission options first.
 * Either way the client settings must be in the engine's services before the gate opens, and must
 * hold the same secret and keys as the server.
 */
using Kelu.Platform.Store;
using Kelu.Game.Screens;
using Kelu.Server.Config;
using Kelu.Server.Embedded;

namespace Kelu.Game.Tests.Net;

using Kelu.Game.Net;

/// <summary>The real gate screen against the real game server over HTTP on 127.0.0.1, SQLite in a temporary folder.</summary>
public sealed class EmbeddedGateTests
{
    [Fact]
    public void Gate_ReachesTheGameScreen_WithTheEmbeddedDefault()
    {
        using var rig = new NetRig();
        using var bootstrap = ServerBootstrap.Configure(null, static _ => null, rig.Folder);
        Assert.NotNull(bootstrap.Embedded);
        Assert.StartsWith("http://127.0.0.1:", bootstrap.Settings.ServerUrl, StringComparison.Ordinal);
        rig.Engine.Services.Set(bootstrap.Settings);

        rig.OpenGate();
        rig.RunUntil(() => rig.Engine.CurrentScreen!.Name == Loader.GameScreen, "admission by the embedded server");

        // A new store on the same folder shows that the switches were written out, not just held
        // by the running engine.
        var saved = new SettingsStore(rig.Folder);
        Assert.True(saved.HasKey("ad_enable"));
        Assert.True(saved.HasKey("ad_tfq"));
        Assert.True(saved.HasKey("ad_tel"));
        Assert.True(File.Exists(Path.Combine(rig.Folder, InstallSecrets.DatabaseFileName)));
    }

    [Fact]
    public void EmbeddedDefault_KeepsItsSecretAndKeysForTheUserAlone_AndReusesThem()
    {
        using var rig = new NetRig();
        string firstSecret;
        // Disposed before the second link is made, so the second has to get the secret from the
        // folder.
        using (var first = ServerBootstrap.Configure(null, static _ => null, rig.Folder))
        {
            firstSecret = first.Settings.Secret;
        }

        var keyFile = Path.Combine(rig.Folder, InstallSecrets.FileName);
        // File.GetUnixFileMode throws on Windows, so the owner-only mode is checked elsewhere
        // only.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }

        using var second = ServerBootstrap.Configure(null, static _ => null, rig.Folder);
        Assert.Equal(firstSecret, second.Settings.Secret);
        Assert.Matches("^[A-Za-z0-9]{13}$", second.Settings.Secret);
    }

    [Fact]
    public async Task Gate_ShowsTheServersMaintenanceText_WhenTheRealServerIsClosed()
    {
        using var rig = new NetRig();
        var install = InstallSecrets.LoadOrCreate(rig.Folder);
        // Options and client settings below both come from this one install; with differing keys
        // the gate could not read the reply.
        var options = EmbeddedServerOptions.From(install);
        options.Settings["Admission:Maintenance"] = "true";
        options.Settings["Admission:MaintenanceText"] = "Closed for a new season";
        await using var server = await EmbeddedServer.StartAsync(options, TestContext.Current.CancellationToken);
        rig.Engine.Services.Set(new ServerClientSettings(server.BaseUrl, install.Secret, install.Key, install.Iv));

        rig.OpenGate();
        rig.RunUntil(() => rig.Shown("CheckButton"), "the maintenance reply");

        Assert.Equal("Closed for a new season", rig.Label("Info"));
        Assert.True(rig.Shown("QuitButton"));
        Assert.False(rig.Shown("DownloadButton"));
        Assert.Equal(GateScreen.ScreenName, rig.Engine.CurrentScreen!.Name);
    }
}
