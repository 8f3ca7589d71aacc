/*
 * Checks how a tester's server.json and KELU_ variables become the embedded server's settings. One
 * test follows them the whole way, through EmbeddedGameScreen to the ads the game screen ends up
 * with; the others call EmbeddedServerSettings.Read or ServerBootstrap.Configure to see how
 * misspelt, ignored and damaged input is reported. Each test writes server.json into its own
 * StoreScope folder first, because the file is read as the server is set up.
 */
using Kelu.Platform.Log;
using Kelu.Server.Config;
using Kelu.Server.Embedded;
using Kelu.Game.Tests.Ads;

namespace Kelu.Game.Tests.Net;

/// <summary>The embedded server takes a tester's server.json and KELU_* environment, as a standalone server takes its appsettings.</summary>
public sealed class EmbeddedServerSettingsTests
{
    /// <summary>
    /// The name hides System.IO.File inside this class, which is why the calls below spell out the
    /// namespace. The comment within the JSON is part of the test: the reader has to accept it.
    /// </summary>
    private const string File = """
        {
          // A tester's settings: two networks, a daily allowance, and keys the embedded server keeps for itself.
          "Ads": {
            "PerDay": 3,
            "Units": [
              { "Name": "nope", "Enabled": true, "Reward": "u-reward" },
              { "Name": "admob", "Enabled": true, "Reward": "a-reward", "Banner": "a-banner", "Interstitial": "a-inst" }
            ]
          },
          "Secret": "NotTheGamesOne",
          "Store": { "Sqlite": "/elsewhere.db" }
        }
        """;

    /// <summary>
    /// With no value for the variable the file's PerDay of 3 stands; with "2" the environment wins
    /// over the file.
    /// </summary>
    [Theory]
    [InlineData(null, 3)]
    [InlineData("2", 2)]
    public void ServerJson_AndTheEnvironment_ReachTheGameScreensConfiguration(string? perDay, int expected)
    {
        using var scope = new StoreScope();
        using var log = PlatformLog.Capture();
        System.IO.File.WriteAllText(Path.Combine(scope.Folder, EmbeddedServerSettings.FileName), File);
        using var game = EmbeddedGameScreen.Open(scope.Store, k => k == "KELU_ADS__PERDAY" ? perDay : null,
            ["KELU_ADS__PERDAY", "KELU_AUTOPLAY"]);
        var ads = game.Screen.Ads;
        // A second wait is needed because Open returns once the configuration has arrived, which
        // does not yet mean that the roster is built.
        Assert.True(game.Host.RunUntilReply(() => ads.HasRoster, TimeSpan.FromSeconds(5)), "the configuration was refused");

        Assert.Equal(expected, ads.TotalAds);
        // A network without an adapter keeps its place as a null entry, so the count stays 2 and
        // admob stays at index 1.
        Assert.Equal(2, ads.AdUnitCount());
        Assert.Null(ads.GetAdUnit(0));
        Assert.Equal("admob", ads.GetAdUnit(1)!.Name);
        Assert.Contains("No adapter for ad network-> nope", log.Lines);
        Assert.Contains(log.Lines, l => l.Contains("does not take, ignored: Secret, Store:Sqlite", StringComparison.Ordinal));
        Assert.True(System.IO.File.Exists(Path.Combine(scope.Folder, InstallSecrets.DatabaseFileName)));
        Assert.False(System.IO.File.Exists("/elsewhere.db"));
    }

    /// <summary>
    /// A misspelt section is reported once by its own name, without the keys under it. Matching
    /// ignores case, and a variable loses its KELU_ prefix and has "__" turned into ":", so
    /// KELU_ADS__FREQUENCYY becomes ADS:FREQUENCYY.
    /// </summary>
    public static TheoryData<string, string?, string[], string[]> KeyCases => new()
    {
        // server.json, a KELU_ADS__ variable's name, unknown keys with their closest ("key>closest"), keys ignored
        { """{ "Ads": { "PerDya": 3 } }""", null, ["Ads:PerDya>Ads:PerDay"], [] },
        { """{ "Admision": { "Maintenance": true }, "Ads": { "Units": [ { "Nmae": "admob" } ] } }""", null,
            ["Admision>Admission", "Ads:Units:0:Nmae>Ads:Units:0:Name"], [] },
        { """{ "Logging": { "LogLevel": { "Default": "Debug" } }, "Urls": "http://127.0.0.1:1", "Store": { "Sqlite": "x.db" } }""", null,
            [], ["Logging:LogLevel:Default", "Store:Sqlite", "Urls"] },
        { """{ "ads": { "perday": 3, "testmode": true } }""", "KELU_ADS__FREQUENCYY", ["ADS:FREQUENCYY>ADS:Frequency"], [] },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void UnknownKeys_AreNamedWithTheClosestKnownKey_AndKeysOfTheStandaloneServerAreIgnored(
        string json, string? variable, string[] unknown, string[] ignored)
    {
        using var scope = new StoreScope();
        System.IO.File.WriteAllText(Path.Combine(scope.Folder, EmbeddedServerSettings.FileName), json);

        var settings = EmbeddedServerSettings.Read(scope.Folder,
            variable is null ? [] : [new KeyValuePair<string, string?>(variable, "3")]);

        // Both lists are compared in order; the third case expects Store:Sqlite before Urls
        // although the file has them the other way round.
        Assert.Equal(unknown, settings.Unknown.Select(u => u.Key + ">" + u.Closest));
        Assert.Equal(ignored, settings.Ignored);
    }

    [Fact]
    public void AnUnknownKey_IsNamedInTheLog_AsTheEmbeddedServerStarts()
    {
        using var scope = new StoreScope();
        using var log = PlatformLog.Capture();
        System.IO.File.WriteAllText(Path.Combine(scope.Folder, EmbeddedServerSettings.FileName), """{ "Ads": { "PerDya": 3 } }""");

        using var link = ServerBootstrap.Configure(null, static _ => null, scope.Folder);

        Assert.Contains(log.Lines, l => l.StartsWith("Game server: unknown setting \"Ads:PerDya\"", StringComparison.Ordinal) &&
                                        l.EndsWith("(the closest known setting is \"Ads:PerDay\")", StringComparison.Ordinal));
    }

    [Fact]
    public void ADamagedServerJson_StopsStartUp_NamingTheFile()
    {
        using var scope = new StoreScope();
        var path = Path.Combine(scope.Folder, EmbeddedServerSettings.FileName);
        // The text breaks off after the colon, so it cannot be parsed as JSON.
        System.IO.File.WriteAllText(path, "{ \"Ads\": { \"PerDay\": ");

        var error = Assert.Throws<InvalidDataException>(() => ServerBootstrap.Configure(null, static _ => null, scope.Folder));
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
    }
}
