using System.Text.Json;
using Kelu.Game.Ads.Networks;
using Kelu.AdSandbox;
using Kelu.Protocol;
using Kelu.Platform.Store;
using Kelu.Game.Screens;
using Kelu.Server.Config;
using Kelu.Server.Embedded;
using Kelu.Server.Tests;
using Kelu.Game.Tests.Ads;

namespace Kelu.Game.Tests.Desktop;

/// <summary>
/// The game in the real window with a fresh data folder of the test's making: an ad-sandbox.json,
/// optionally a server.json, and an e-mail address in the settings store. The game plays itself
/// into a loss (--autoplay-lose), takes the rewarded ad, and quits after a number of frames; the
/// test then reads its output, its screenshot and the embedded server's SQLite file.
/// <see cref="AssertRewardedClaimsCredited"/> does that for one network end to end.
/// </summary>
internal static class AdNetworkWindowRun
{
    public const string Email = "window@example.com";

    /// <summary>Frames of automatic play: a loss, the (shortened) rewarded ad to its end, and the claim's round trip.</summary>
    public const int Frames = 1000;

    /// <summary>What the game logs when the server confirmed a rewarded view and the game restarts on it.</summary>
    public const string CreditedLine = "Restart Game callback";

    /// <summary>What a run left: the game's output, its data folder (still there) and the screenshot's path.</summary>
    public sealed record Outcome(string Output, string DataFolder, string Screenshot)
    {
        public IReadOnlyList<ServerRecords.ClaimRow> Claims()
        {
            var database = Path.Combine(DataFolder, InstallSecrets.DatabaseFileName);
            Assert.True(File.Exists(database), "the embedded server wrote no database at " + database);
            return ServerRecords.Claims(database);
        }
    }

    /// <summary>
    /// Runs the game losing on purpose for <paramref name="frames"/> frames with these sandbox settings
    /// (and server settings, when given), saving a screenshot of the last frame, and hands the outcome
    /// to <paramref name="check"/>. Given <paramref name="stopWhen"/>, the game is stopped as soon as its
    /// output satisfies it (and leaves no screenshot). The temporary folder is removed when the check passed.
    /// </summary>
    public static void Run(AdSandboxSettings sandbox, string? serverJson, int frames, Action<Outcome> check,
        Func<string, bool>? stopWhen = null, int timeoutSeconds = 120)
    {
        GameProcess.RequireDisplay();
        using var home = new TempDataFolder("kelu-ad-window-");
        var passed = false;
        try
        {
            var data = home.File("kelu");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, AdSandboxSettings.FileName), sandbox.ToJson());
            if (serverJson is not null)
            {
                File.WriteAllText(Path.Combine(data, EmbeddedServerSettings.FileName), serverJson);
            }

            var store = new SettingsStore(data);
            store.SetString("email", Email);
            Assert.True(store.Save(), "the e-mail address could not be stored");
            var shot = home.File("shot.png");

            var (code, output) = GameProcess.Run(
                ["--screen", GameScreen.ScreenName, "--autoplay-lose", "--seed", "3", "--frames", $"{frames}", "--screenshot", shot, .. GameProcess.FewFramesDrawn],
                new Dictionary<string, string?> { ["XDG_DATA_HOME"] = home.Path, ["KELU_AUTOPLAY"] = null },
                timeoutSeconds, stopWhen);
            Assert.True(code == 0 || (code == -1 && stopWhen is not null), $"exit code {code}: {output}");
            check(new Outcome(output, data, shot));
            passed = true;
        }
        finally
        {
            if (!passed)
            {
                home.Keep();
            }
        }
    }

    /// <summary>
    /// One network end to end: only it fills (ad-sandbox.json), every network with an adapter is
    /// enabled in the server's list (server.json), so the others fail over to it; its rewarded view
    /// must be credited to the stored address, and no other network claimed anything. The game is
    /// stopped as soon as it has been told of the credited reward.
    /// </summary>
    public static void AssertRewardedClaimsCredited(string network, Action<AdNetworkSettings>? behaviour = null)
    {
        var sandbox = OnlyOneFills.Settings(network, 3, n =>
        {
            n.AdSeconds = 2;
            n.CloseAfterEnd = 0.5f;
            behaviour?.Invoke(n);
        });
        Assert.True(AdNetworks.Templates.ContainsKey(network), "no adapter registered for " + network);
        Run(sandbox, ServerJson(), Frames, outcome =>
        {
            var claims = outcome.Claims();
            Assert.Contains(claims, c => c.Network == network && c.Credited && c.Email == Email);
            Assert.All(claims, c => Assert.Equal(network, c.Network));
        }, stopWhen: output => output.Contains(CreditedLine, StringComparison.Ordinal));
    }

    /// <summary>Every known network in the default order, those with an adapter enabled, and the given further "Ads" settings.</summary>
    public static string ServerJson(IReadOnlyDictionary<string, object>? ads = null)
    {
        var units = NetworkKeys.All.Select(k => new Dictionary<string, object>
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
}
