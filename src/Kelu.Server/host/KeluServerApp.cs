using Kelu.Server.Api;
using Kelu.Server.Config;
using Kelu.Server.Embedded;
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
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddEnvironmentVariables(EnvironmentPrefix);
        builder.Configuration.AddCommandLine(args);
        ListenGuard.CheckConfigured(builder.Configuration);
        AddServices(builder, clock: null);
        var app = builder.Build();
        Configure(app);
        return app;
    }

    /// <summary>The request pipeline: the claim rate limit, the operator's console, then the APIs.</summary>
    internal static void Configure(WebApplication app)
    {
        app.UseRateLimiter();
        OpsConsole.Map(app);
        app.MapKeluApi();
    }

    /// <summary>Starts <paramref name="app"/>, refuses plain HTTP off the loopback, and runs it until shut down.</summary>
    public static async Task RunAsync(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        await PrepareStoreAsync(app);
        await app.StartAsync();
        try
        {
            ListenGuard.CheckBound(Addresses(app));
        }
        catch (InvalidOperationException)
        {
            await app.StopAsync();
            throw;
        }
        await app.WaitForShutdownAsync();
    }

    /// <summary>The addresses the server listens on.</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];

    /// <summary>Binds the settings, fills in the defaults and per-install values, and checks them.</summary>
    public static ServerOptions ReadOptions(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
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

        var folder = string.IsNullOrWhiteSpace(options.DataFolder) ? InstallSecrets.DefaultDataFolder() : options.DataFolder;
        if (string.IsNullOrEmpty(options.Secret) && string.IsNullOrEmpty(options.Key) && string.IsNullOrEmpty(options.Iv))
        {
            // Nothing configured: use (or create) the per-install values of the data folder, as the game does.
            var install = InstallSecrets.LoadOrCreate(folder);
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
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(new ServerState(options));
        builder.Services.AddSingleton(clock ?? TimeProvider.System);
        // One store for every table of the database: the API's records and the console's tables alike.
        builder.Services.AddSingleton<SqlStore>(_ => string.IsNullOrWhiteSpace(options.Store.Postgres)
            ? new SqliteStore(options.Store.Sqlite!)
            : new PostgresStore(options.Store.Postgres));
        builder.Services.AddSingleton<IKeluStore>(s => s.GetRequiredService<SqlStore>());
        builder.Services.AddSingleton<RuntimeSettings>();
        builder.Services.AddSingleton<EventLedger>();
        builder.Services.AddHostedService(s => s.GetRequiredService<EventLedger>());
        builder.Services.AddHostedService<ClaimSweeper>();
        builder.Services.AddRateLimiter(o => ClaimRateLimit.Configure(o, options.Ads));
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
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException("Cannot use the " + store.Description + ": " + e.Message.ReplaceLineEndings(" ").Trim(), e);
        }
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(KeluServerApp).FullName!);
        LogStore(log, store.Description);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Records kept in the {Store}")]
    private static partial void LogStore(ILogger log, string store);
}
