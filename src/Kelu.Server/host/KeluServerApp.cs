using System.Runtime.InteropServices;
using Kelu.Server.Api;
using Kelu.Server.Config;
using Kelu.Server.Ops;
using Kelu.Server.Settings;
using Kelu.Server.Store;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Kelu.Server.Host;

/// <summary>Builds the game server application, standalone or embedded.</summary>
public static partial class KeluServerApp
{
    /// <summary>Prefix of the environment variables read as settings (KELU_SECRET, KELU_ADS__PERDAY, ...).</summary>
    public const string EnvironmentPrefix = "KELU_";

    /// <summary>The standalone server: appsettings, KELU_* environment variables, then the command line.</summary>
    public static WebApplication Build(string[] args)
    {
        // The settings file beside the program counts wherever the server is started from.
        WebApplicationBuilder builder;
        try
        {
            builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        }
        catch (InvalidDataException e)
        {
            // A settings file that is not JSON (empty, cut short, nested too deep): its name and where the reading stopped.
            throw new InvalidOperationException(e.Message.TrimEnd('.') + ": " + Innermost(e).Message, e);
        }
        builder.Configuration.AddEnvironmentVariables(EnvironmentPrefix);
        builder.Configuration.AddCommandLine(args);
        ListenGuard.CheckConfigured(builder.Configuration);
        var unknown = SettingKeys.FindUnknown(builder.Configuration, Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .Select(e => new KeyValuePair<string, string?>((string)e.Key, e.Value as string)));
        AddServices(builder, clock: null);
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(KeluServerApp).FullName!);
        foreach (var u in unknown)
        {
            LogUnknownSetting(log, u.Key, u.Where, u.Closest is null ? "" : " (the closest known setting is '" + u.Closest + "')");
        }

        Configure(app);
        return app;
    }

    /// <summary>The request pipeline: the client's address behind known proxies, the claim rate limit, the operator's console, then the APIs.</summary>
    internal static void Configure(WebApplication app)
    {
        ProxyHeaders.Use(app, app.Services.GetRequiredService<ServerOptions>().Server);
        app.UseRateLimiter();
        OpsConsole.Map(app);
        app.MapKeluApi();
        app.MapRewardCallbacks();
    }

    /// <summary>
    /// Starts <paramref name="app"/>, refuses plain HTTP off the loopback, and runs it until shut down: by SIGTERM,
    /// Ctrl+C or SIGHUP (the terminal that started it closing), each a clean stop.
    /// </summary>
    public static async Task RunAsync(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        // SIGHUP is taken before the server listens: one that comes as it starts stops it cleanly, not by the signal's default.
        using var hangUp = OperatingSystem.IsWindows() ? null : PosixSignalRegistration.Create(PosixSignal.SIGHUP, signal =>
        {
            signal.Cancel = true;
            app.Lifetime.StopApplication();
        });
        await PrepareStoreAsync(app);
        await StartListeningAsync(app);
        try
        {
            ListenGuard.CheckBound(Addresses(app));
        }
        catch (InvalidOperationException)
        {
            await app.StopAsync();
            throw;
        }
        LogStarted(app);
        var startedLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(KeluServerApp).FullName!);
        if (startedLog.IsEnabled(LogLevel.Information))
        {
            var addresses = string.Join(", ", Addresses(app));
            var source = AddressSource(app.Configuration);
            LogListening(startedLog, addresses, source);
        }
        await app.WaitForShutdownAsync();
    }

    /// <summary>Starts the host; an address that cannot be bound (in use, not this machine's) is a configuration error of one line.</summary>
    internal static async Task StartListeningAsync(WebApplication app, CancellationToken ct = default)
    {
        try
        {
            await app.StartAsync(ct);
        }
        catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException or System.Net.Sockets.SocketException)
        {
            throw new InvalidOperationException(
                "Cannot listen: " + e.Message.TrimEnd('.') + " (the setting 'Urls', or --urls on the command line).", e);
        }
        catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
        {
            // A background task that failed as the host started stops it; the host logs that task's error.
            throw new InvalidOperationException("The server stopped while starting: a background task failed (its error is logged).", e);
        }
    }

    /// <summary>The addresses the server listens on.</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];

    /// <summary>Binds the settings, fills in the defaults and per-install values, and checks them.</summary>
    public static ServerOptions ReadOptions(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        SettingKeys.CheckValues(configuration);
        var options = configuration.Get<ServerOptions>() ?? new ServerOptions();
        if (!configuration.GetSection("Ads:Units").Exists())
        {
            options.Ads.Units = AdsOptions.DefaultUnits();
        }
        else if (options.Ads.RepeatedNetwork() is { } repeated)
        {
            // The game would build one adapter per entry, and one view could then be claimed once per entry.
            throw new InvalidOperationException("Ads:Units lists the network '" + repeated
                + "' more than once; list each network once (its turn in the rotation is its place in the list).");
        }

        // The proxies as one value ("127.0.0.1, 10.0.0.0/8", as an environment variable gives them) or as a list.
        if (configuration[ProxyHeaders.Setting] is { Length: > 0 } proxies)
        {
            options.Server.KnownProxies.Add(proxies);
        }

        ProxyHeaders.Parse(options.Server.KnownProxies);
        options.Store.Check();
        SettingBounds.Check(options);
        SettingKeys.CheckSecret(configuration);

        if (!string.IsNullOrWhiteSpace(options.DataFolder) && !Path.IsPathFullyQualified(options.DataFolder))
        {
            // Refused rather than resolved: a relative folder would follow whatever folder the server is started from.
            throw new InvalidOperationException("The setting 'DataFolder' (KELU_DATAFOLDER) is '" + options.DataFolder +
                                                "', a relative path: give an absolute path, or leave it unset for the user's data folder.");
        }

        var folder = string.IsNullOrWhiteSpace(options.DataFolder) ? InstallSecrets.DefaultDataFolder() : options.DataFolder;
        if (string.IsNullOrEmpty(options.Secret) && string.IsNullOrEmpty(options.Key) && string.IsNullOrEmpty(options.Iv))
        {
            // Nothing configured: use (or create) the per-install values of the data folder, as the game does.
            InstallSecrets install;
            try
            {
                install = InstallSecrets.LoadOrCreate(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidOperationException("Cannot use the data folder " + folder + " (the setting 'DataFolder', else XDG_DATA_HOME): " + e.Message, e);
            }

            options.Secret = install.Secret;
            options.Key = Convert.ToBase64String(install.Key);
            options.Iv = Convert.ToBase64String(install.Iv);
            options.DataFolder = folder;
        }
        if (string.IsNullOrWhiteSpace(options.Store.Postgres) && string.IsNullOrWhiteSpace(options.Store.Sqlite))
        {
            options.Store.Sqlite = Path.Combine(folder, InstallSecrets.DatabaseFileName);
        }

        return options;
    }

    /// <summary>Registers the settings, the clock and the store.</summary>
    internal static void AddServices(WebApplicationBuilder builder, TimeProvider? clock)
    {
        var options = ReadOptions(builder.Configuration);
        // A host that cannot start throws, and the caller says why in one line: the host's own log of it, with
        // its stack trace, would only repeat it.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(new ServerState(options));
        builder.Services.AddSingleton(clock ?? TimeProvider.System);
        // One store for every table of the database: the API's records and the console's tables alike.
        builder.Services.AddSingleton<SqlStore>(_ => string.IsNullOrWhiteSpace(options.Store.Postgres)
            ? new SqliteStore(options.Store.Sqlite!)
            : new PostgresStore(options.Store.Postgres));
        builder.Services.AddSingleton<IKeluStore>(s => s.GetRequiredService<SqlStore>());
        // What each part reads and writes, narrowed: the ledger to its owner, the rest to the concern's operations.
        builder.Services.AddSingleton<IClaimReports>(s => s.GetRequiredService<SqlStore>().Claims);
        builder.Services.AddSingleton<IRecordReader>(s => s.GetRequiredService<SqlStore>());
        builder.Services.AddSingleton<ISettingsStore>(s => s.GetRequiredService<SqlStore>());
        builder.Services.AddSingleton<IOperatorStore>(s => s.GetRequiredService<SqlStore>());
        builder.Services.AddSingleton<IKeyStore>(s => s.GetRequiredService<SqlStore>());
        builder.Services.AddSingleton<RuntimeSettings>();
        builder.Services.AddSingleton<EventLedger>();
        builder.Services.AddSingleton<RefusalLog>();
        builder.Services.AddHostedService(s => s.GetRequiredService<EventLedger>());
        builder.Services.AddSingleton<NetworkReportPuller>();
        builder.Services.AddHostedService(s => s.GetRequiredService<NetworkReportPuller>());
        builder.Services.AddSingleton<FailureLog>();
        builder.Services.AddSingleton<ClaimTokens>();
        builder.Services.AddSingleton<NetworkKeyCache>();
        builder.Services.AddRateLimiter(o => ClaimRateLimit.Configure(o, options.Ads, !string.IsNullOrWhiteSpace(options.Store.Postgres)));
        OpsConsole.AddServices(builder.Services, options);
    }

    /// <summary>
    /// Opens the store and creates its schema; called before the server starts listening. A database that
    /// cannot be used is a configuration error: one line that names it, not a logged stack trace.
    /// </summary>
    public static async Task PrepareStoreAsync(WebApplication app, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(app);
        var store = app.Services.GetRequiredService<IKeluStore>();
        try
        {
            await store.InitializeAsync(ct);
            app.Services.GetRequiredService<ClaimTokens>().Key =
                await app.Services.GetRequiredService<IKeyStore>().GetOrCreateSecretAsync(ClaimTokens.SecretName, ct);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException("Cannot use the " + store.Description + ": " + e.Message.ReplaceLineEndings(" ").Trim(), e);
        }
    }

    /// <summary>Logs, once the server listens, where its records are and whether the operator's console is on, at which address.</summary>
    internal static void LogStarted(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(KeluServerApp).FullName!);
        if (!log.IsEnabled(LogLevel.Information))
        {
            return;
        }

        var store = app.Services.GetRequiredService<IKeluStore>().Description;
        LogStore(log, store);
        if (string.IsNullOrEmpty(app.Services.GetRequiredService<ServerOptions>().Ops.Token))
        {
            LogConsoleOff(log);
            return;
        }

        foreach (var address in Addresses(app))
        {
            var console = address.TrimEnd('/') + OpsConsole.BasePath;
            LogConsoleOn(log, console);
        }
    }

    /// <summary>Where the address the server listens on was set: the command line, a settings file, the environment, or Kestrel's default.</summary>
    internal static string AddressSource(IConfiguration configuration)
    {
        if (configuration.GetSection("Kestrel:Endpoints").GetChildren().Any())
        {
            return "the Kestrel:Endpoints settings";
        }

        if (configuration is IConfigurationRoot root)
        {
            foreach (var provider in root.Providers.Reverse())
            {
                if (provider.TryGet("urls", out var urls) && !string.IsNullOrEmpty(urls))
                {
                    return provider switch
                    {
                        Microsoft.Extensions.Configuration.CommandLine.CommandLineConfigurationProvider => "--urls on the command line",
                        Microsoft.Extensions.Configuration.Json.JsonConfigurationProvider json =>
                            "the setting 'Urls' in " + (json.Source.Path is { } path ? json.Source.FileProvider?.GetFileInfo(path).PhysicalPath ?? path : "a settings file"),
                        Microsoft.Extensions.Configuration.EnvironmentVariables.EnvironmentVariablesConfigurationProvider => "an environment variable (KELU_URLS or ASPNETCORE_URLS)",
                        _ => "the setting 'Urls'",
                    };
                }
            }
        }

        return "Kestrel's default (no 'Urls' setting)";
    }

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is { } inner)
        {
            e = inner;
        }

        return e;
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Unknown setting '{Key}' in {Where}, ignored{Suggestion}")]
    private static partial void LogUnknownSetting(ILogger log, string key, string where, string suggestion);

    [LoggerMessage(Level = LogLevel.Information, Message = "Listening on {Addresses}: the address from {Source}")]
    private static partial void LogListening(ILogger log, string addresses, string source);

    [LoggerMessage(Level = LogLevel.Information, Message = "Records kept in the {Store}")]
    private static partial void LogStore(ILogger log, string store);

    [LoggerMessage(Level = LogLevel.Information, Message = "Operator's console on at {Address}")]
    private static partial void LogConsoleOn(ILogger log, string address);

    [LoggerMessage(Level = LogLevel.Information, Message = "Operator's console off: set Ops:Token (KELU_OPS__TOKEN) to turn it on")]
    private static partial void LogConsoleOff(ILogger log);
}
