/*
 * Compares asking an already loaded RuntimeSettings for its settings with asking a newly made one,
 * both over the same SQLite store. Setup creates the store, saves one changed setting and reads
 * once; Cleanup closes the store before it removes the folder.
 */
using BenchmarkDotNet.Attributes;
using Kelu.Server.Config;
using Kelu.Server.Settings;
using Kelu.Server.Store;

namespace Kelu.Bench;

/// <summary>
/// What every API request pays to learn the settings in force: the revision check against the database, and
/// the reload when an operator has changed something. SQLite in a temporary folder.
/// </summary>
[MemoryDiagnoser]
public class RuntimeSettingsBenchmarks
{
    private string folder = "";
    private SqliteStore store = null!;
    private ServerOptions options = null!;
    private RuntimeSettings settings = null!;

    [GlobalSetup]
    public async Task Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "kelu-bench-settings-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "kelu-server.db");
        store = new SqliteStore(path);
        await store.InitializeAsync(default);
        options = new ServerOptions { Store = new StoreOptions { Sqlite = path } };
        options.Ads.Units = AdsOptions.DefaultUnits();
        settings = new RuntimeSettings(options, store);
        await settings.ChangeAsync(new Dictionary<string, string> { [SettingCatalog.PerDay] = "12" }, 0, "bench", DateTimeOffset.UtcNow, default);
        // Loads the settings before any measurement, so that Unchanged does not count a first
        // load.
        await settings.CurrentAsync(default);
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        await store.DisposeAsync();
        // Pooled connections can keep the database file open after the store is disposed, and on
        // Windows an open file makes the folder's deletion fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "settings in force, unchanged (revision check)")]
    public ValueTask<LiveSettings> Unchanged() => settings.CurrentAsync(default);

    [Benchmark(Description = "settings in force after a change (check and reload)")]
    public async Task<LiveSettings> AfterAChange()
    {
        // A new instance has loaded nothing yet, so each call pays for the load; a reused one
        // would pay only the first time.
        var fresh = new RuntimeSettings(options, store);
        return await fresh.CurrentAsync(default);
    }
}
