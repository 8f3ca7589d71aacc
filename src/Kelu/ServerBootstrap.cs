using System.Security.Cryptography;
using Kelu.AdCloud;
using Kelu.Game.Net;
using Kelu.Platform.Log;
using Kelu.Platform.Store;
using Kelu.Server.Config;
using Kelu.Server.Embedded;
using Kelu.Server.Ops;

namespace Kelu;

/// <summary>
/// Points the server client at its server before the first screen opens. A server URL given on
/// the command line or in KELU_SERVER_URL is used with the secret and keys of the KELU_*
/// environment. With none, the game server runs inside this process on 127.0.0.1 at a free port,
/// keeping its SQLite file and the per-install secret and keys (made on first run, readable by
/// the user alone) in the user's data folder, and the ad networks' cloud runs beside it (unless the settings
/// name an outside one), calling the embedded server back for rewarded views. Disposing stops both.
/// </summary>
public sealed class ServerBootstrap : IDisposable
{
    /// <summary>Turns the embedded server's ad test mode on ("true") or off, as "Ads:TestMode" does for a standalone server.</summary>
    public const string TestModeVariable = "KELU_ADS__TESTMODE";

    private EmbeddedServer? embedded;
    private CloudHost? cloud;

    private ServerBootstrap(ServerClientSettings settings, EmbeddedServer? embedded, CloudHost? cloud = null)
    {
        Settings = settings;
        this.embedded = embedded;
        this.cloud = cloud;
    }

    /// <summary>The networks' cloud the SDK stand-ins report to: the embedded one's URL, or null when none runs here.</summary>
    public string? CloudUrl => cloud?.BaseUrl;

    /// <summary>The settings the client is to use: the program registers them on its engine.</summary>
    public ServerClientSettings Settings { get; }

    /// <summary>The server running in this process; null when an outside server is configured.</summary>
    public EmbeddedServer? Embedded => embedded;

    /// <summary>
    /// Start-up's one call: configures the client from the command line's server URL and the
    /// process environment. On failure the reason goes to the platform log and the result is null,
    /// so the program can stop with a clear message instead of a stack trace.
    /// </summary>
    public static ServerBootstrap? Start(string? serverUrl)
    {
        try
        {
            return Configure(serverUrl);
        }
        catch (ServerConfigurationException e)
        {
            PlatformLog.Write("kelu: " + e.Message);
        }
        catch (Exception e)
        {
            // Whatever stops the embedded server (a locked database, an unreadable key file) ends start-up plainly.
            PlatformLog.Write("kelu: the embedded game server could not start: " + e.Message);
        }

        return null;
    }

    /// <summary>Configures the client from the command line's server URL and the process environment.</summary>
    /// <exception cref="ServerConfigurationException">A configured server lacks a usable setting.</exception>
    public static ServerBootstrap Configure(string? serverUrl) =>
        Configure(serverUrl, Environment.GetEnvironmentVariable, DataFolder.Path,
            Environment.GetEnvironmentVariables().Keys.Cast<string>());

    /// <summary>
    /// Configures the client: <paramref name="serverUrl"/> (or KELU_SERVER_URL from
    /// <paramref name="environment"/>) names an outside server; with neither, an embedded server
    /// keeps its files in <paramref name="dataFolder"/> and takes its settings from the data folder's
    /// server.json and the KELU_* variables among <paramref name="environmentNames"/> (by default only
    /// <see cref="TestModeVariable"/>).
    /// </summary>
    public static ServerBootstrap Configure(string? serverUrl, Func<string, string?> environment, string dataFolder,
        IEnumerable<string>? environmentNames = null)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        var url = string.IsNullOrWhiteSpace(serverUrl) ? environment(ServerClientSettings.ServerUrlVariable) : serverUrl;
        if (!string.IsNullOrWhiteSpace(url))
        {
            var configured = ServerClientSettings.FromEnvironment(url.Trim(), environment);
            PlatformLog.Write("Game server: " + configured.ServerUrl);
            return new ServerBootstrap(configured, null);
        }

        var install = InstallSecrets.LoadOrCreate(dataFolder);
        // The server's warnings and errors go to the game's log.
        var options = EmbeddedServerOptions.From(install, ServerLogToPlatformLog.AddTo);

        // Testers set admission and ads for the embedded server as for a standalone one.
        var names = environmentNames ?? [TestModeVariable];
        var settings = EmbeddedServerSettings.Read(dataFolder,
            names.Select(n => new KeyValuePair<string, string?>(n, environment(n))).Where(v => v.Value is { Length: > 0 }));
        foreach (var (key, value) in settings.Values)
        {
            options.Settings[key] = value;
        }

        foreach (var (key, closest) in settings.Unknown)
        {
            PlatformLog.Write("Game server: unknown setting \"" + key + "\" in " + EmbeddedServerSettings.FileName + " or the KELU_* environment, ignored" +
                              (closest is null ? "" : " (the closest known setting is \"" + closest + "\")"));
        }

        if (settings.Ignored.Count > 0)
        {
            PlatformLog.Write("Game server: settings the embedded server does not take, ignored: " + string.Join(", ", settings.Ignored));
        }

        #pragma warning disable RS0030 // start-up, before the window opens: the window must stay on this thread, so the start is waited for here
        var cloud = options.Settings.ContainsKey(CloudUrlSetting) ? null : StartCloud(dataFolder, options.Settings);
        EmbeddedServer server;
        try
        {
            server = EmbeddedServer.StartAsync(options).GetAwaiter().GetResult();
        }
        catch
        {
            cloud?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        #pragma warning restore RS0030
        try
        {
            if (cloud is not null)
            {
                cloud.Options.CallbackUrl = server.BaseUrl + "ads/callback/{network}";
                PlatformLog.Write("Ad networks' cloud: embedded at " + cloud.BaseUrl + ", calling the game server back");
            }

            var client = new ServerClientSettings(server.BaseUrl, install.Secret, install.Key, install.Iv);
            PlatformLog.Write("Game server: embedded at " + client.ServerUrl + ", a free port on 127.0.0.1 chosen at start-up (data in " + dataFolder + ")");
            PlatformLog.Write("Operator's console: " + client.ServerUrl + "ops (sign in with the token in " +
                              Path.Combine(dataFolder, OpsTokenFile.FileName) + ")");
            _ = WarmUpAsync(client);
            return new ServerBootstrap(client, server, cloud);
        }
        catch
        {
            server.Dispose();
            #pragma warning disable RS0030 // start-up's failure path, on the thread that waited for the start
            cloud?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            #pragma warning restore RS0030
            throw;
        }
    }

    private const string CloudUrlSetting = "Ads:Cloud:Url";

    // The cloud's warnings and errors go to the game's log as the server's do; Kestrel's note that the cloud listens where
    // it is told (not on the server's "Urls" of the files beside the program) is no warning here.
    private static void CloudLogging(Microsoft.Extensions.Logging.ILoggingBuilder logging)
    {
        ServerLogToPlatformLog.AddTo(logging);
        Microsoft.Extensions.Logging.FilterLoggingBuilderExtensions.AddFilter(logging, "Microsoft.AspNetCore.Server.Kestrel",
            Microsoft.Extensions.Logging.LogLevel.Error);
    }

    // The networks' cloud on 127.0.0.1 with a reporting key of this run, its test modes from the sandbox's settings file;
    // the server is told where it is and the key.
    private static CloudHost StartCloud(string dataFolder, IDictionary<string, string?> serverSettings)
    {
        var modes = new CloudTestModes();
        try
        {
            modes = CloudTestModes.Load(Path.Combine(dataFolder, "ad-sandbox.json"));
        }
        catch (InvalidDataException e)
        {
            PlatformLog.Write("Ad networks' cloud: " + e.Message + "; every network's callbacks are sent normally");
        }

        var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        #pragma warning disable RS0030 // start-up, waited for on the start-up thread as the server's start is
        var cloud = CloudHost.StartAsync(new CloudOptions { ApiKey = key, Modes = modes, ConfigureLogging = CloudLogging })
            .GetAwaiter().GetResult();
        #pragma warning restore RS0030
        serverSettings[CloudUrlSetting] = cloud.BaseUrl;
        serverSettings["Ads:Cloud:ApiKey"] = key;
        return cloud;
    }

    // One admission request, answered and thrown away, so the first real one (the gate's) does not pay for
    // the server's first use (compiling its request path, opening the database for reading).
    private static async Task WarmUpAsync(ServerClientSettings settings)
    {
        try
        {
            var request = settings.Codec.Build(Protocol.ProtocolNames.GameInfo, "", "", "");
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var message = new HttpRequestMessage(HttpMethod.Get, request.Url);
            foreach (var (name, value) in request.Headers)
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }

            using var response = await http.SendAsync(message);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            PlatformLog.Write("Game server warm-up failed: " + e.Message);
        }
    }

    /// <summary>Stops the embedded server, if any; the client's settings stay as they are.</summary>
    public void Dispose()
    {
        var server = Interlocked.Exchange(ref embedded, null);
        server?.Dispose();
        #pragma warning disable RS0030 // disposal at the end of the program
        Interlocked.Exchange(ref cloud, null)?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        #pragma warning restore RS0030
    }
}
