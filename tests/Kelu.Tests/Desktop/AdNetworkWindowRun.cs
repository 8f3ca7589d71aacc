using System.Text.Json;
using Kelu.Ads.Networks;
using Kelu.Platform.Sdk;
using Kelu.Platform.Store;
using Kelu.Screens;
using Kelu.Server;
using Microsoft.Data.Sqlite;

namespace Kelu.Tests.Desktop;

/// <summary>
/// One network end to end in the real window: a fresh data folder whose ad-sandbox.json lets only
/// that network fill, whose server.json enables every network with an adapter (the others fail over
/// to it), and whose settings store holds an e-mail address; the game plays itself into a loss,
/// takes the rewarded ad and quits; then the embedded server's SQLite file is read for the claims.
/// </summary>
internal static class AdNetworkWindowRun
{
    public const string Email = "window@example.com";

    /// <summary>Frames of automatic play: a loss, the (shortened) rewarded ad to its end, and the claim's round trip.</summary>
    public const int Frames = 720;

    public sealed record Claim(string Network, bool Credited, string? Email);

    /// <summary>Runs the game for a network (see the class) and returns its claims as the server recorded them.</summary>
    public static IReadOnlyList<Claim> Run(string network, Action<AdNetworkSettings>? behaviour = null, int frames = Frames)
    {
        Assert.True(AdNetworks.Templates.ContainsKey(network), "no adapter registered for " + network);
        var sandbox = new AdSandboxSettings { Seed = 3, Default = new AdNetworkSettings { FillRate = 0 } };
        sandbox.Configure(network, n =>
        {
            n.FillRate = 1;
            n.AdSeconds = 2;
            n.CloseAfterEnd = 0.5f;
            behaviour?.Invoke(n);
        });
        return RunGame(sandbox, frames).Claims;
    }

    /// <summary>
    /// Runs the game in a fresh data folder with these sandbox settings and every network with an
    /// adapter enabled; <paramref name="ads"/> adds settings of the server's "Ads" section. The game
    /// quits after <paramref name="frames"/> frames, or is stopped once its output satisfies
    /// <paramref name="stopWhen"/>. Gives the claims the server recorded and what the game wrote to its log.
    /// </summary>
    public static (IReadOnlyList<Claim> Claims, string Output) RunGame(AdSandboxSettings sandbox, int frames,
        IReadOnlyDictionary<string, object>? ads = null, Func<string, bool>? stopWhen = null, int timeoutSeconds = 120)
    {
        GameProcess.RequireDisplay();
        var home = Directory.CreateTempSubdirectory("kelu-ad-window-");
        var passed = false;
        try
        {
            var data = Path.Combine(home.FullName, "kelu");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, AdSandboxSettings.FileName), sandbox.ToJson());
            File.WriteAllText(Path.Combine(data, EmbeddedServerSettings.FileName), ServerJson(ads));
            var store = new SettingsStore(data);
            store.SetString("email", Email);
            Assert.True(store.Save(), "the e-mail address could not be stored");

            var (code, output) = GameProcess.Run(
                ["--screen", GameScreen.ScreenName, "--autoplay-lose", "--seed", "3", "--frames", $"{frames}"],
                new Dictionary<string, string?> { ["XDG_DATA_HOME"] = home.FullName, ["KELU_AUTOPLAY"] = null },
                timeoutSeconds, stopWhen);
            Assert.True(code == 0 || (code == -1 && stopWhen is not null), $"exit code {code}: {output}");
            var claims = ReadClaims(Path.Combine(data, InstallSecrets.DatabaseFileName));
            passed = true;
            return (claims, output);
        }
        finally
        {
            if (passed)
            {
                home.Delete(recursive: true);
            }
        }
    }

    /// <summary>Runs the game for a network and asserts that its rewarded views were credited, and no other network's.</summary>
    public static void AssertRewardedClaimsCredited(string network)
    {
        var claims = Run(network);
        Assert.Contains(claims, c => c.Network == network && c.Credited && c.Email == Email);
        Assert.All(claims, c => Assert.Equal(network, c.Network));
    }

    // Every known network in the default order, those with an adapter enabled, and the extra "Ads" settings.
    private static string ServerJson(IReadOnlyDictionary<string, object>? ads)
    {
        var units = AdNetworks.Keys.Select(k => new Dictionary<string, object>
        {
            ["Name"] = k,
            ["Enabled"] = AdNetworks.Templates.ContainsKey(k),
            ["App"] = "sandbox-" + k + "-app",
            ["Banner"] = "sandbox-" + k + "-banner",
            ["Interstitial"] = "sandbox-" + k + "-interstitial",
            ["Reward"] = "sandbox-" + k + "-reward",
            ["TestOnly"] = true,
        });
        var section = new Dictionary<string, object>(ads ?? new Dictionary<string, object>()) { ["Units"] = units };
        return JsonSerializer.Serialize(new { Ads = section });
    }

    private static List<Claim> ReadClaims(string database)
    {
        Assert.True(File.Exists(database), "the embedded server wrote no database at " + database);
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = database,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT network, credited_at IS NOT NULL, email FROM claims ORDER BY created_at";
        using var r = cmd.ExecuteReader();
        var rows = new List<Claim>();
        while (r.Read())
        {
            rows.Add(new Claim(r.GetString(0), r.GetInt64(1) == 1, r.IsDBNull(2) ? null : r.GetString(2)));
        }

        return rows;
    }
}
