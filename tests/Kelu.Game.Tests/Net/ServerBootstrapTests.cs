/*
 * Checks how ServerBootstrap chooses and validates its server. With a URL, the secret and keys
 * come from environment values and nothing is started; with a null URL, an embedded server starts
 * from the settings in the given folder. Configure reports an unusable setting by throwing, while
 * Start logs the reason and returns null. Configure takes the environment as a function, so most
 * tests pass a made-up one through Env.
 */
namespace Kelu.Game.Tests.Net;

using Kelu.Game.Net;
using Kelu.Server.Tests;

public sealed class ServerBootstrapTests
{
    /// <summary>
    /// A name that is not listed yields the default tuple, whose Value is null, just as an unset
    /// environment variable would; Env() with no pairs thus describes an empty environment.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] values) =>
        name => values.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void ConfiguredServer_UsesTheEnvironmentsSecretAndKeys_AndStartsNothing()
    {
        // The key is written in hexadecimal and the IV in Base64, so both notations are exercised.
        // The URL lacks its final slash, which the settings add.
        using var bootstrap = ServerBootstrap.Configure(
            "https://game.kelu.test/api",
            Env(("KELU_SECRET", "Abc123Def456G"), ("KELU_KEY", "00112233445566778899aabbccddeeff"), ("KELU_IV", Convert.ToBase64String(new byte[16]))),
            Path.GetTempPath());

        Assert.Null(bootstrap.Embedded);
        var settings = bootstrap.Settings;
        Assert.Equal("https://game.kelu.test/api/", settings.ServerUrl);
        Assert.Equal("Abc123Def456G", settings.Secret);
        Assert.Equal(Convert.FromHexString("00112233445566778899aabbccddeeff"), settings.Key.ToArray());
        // No separate CDN key is supplied, so it falls back to the main key.
        Assert.Equal(settings.Key.ToArray(), settings.CdnKey.ToArray());
        Assert.Equal("Kelu", settings.App);
        Assert.Equal(8, settings.Version);
        Assert.DoesNotContain("Abc123Def456G", settings.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row spoils one value and ends with the text the message must contain: an empty secret,
    /// a key of two bytes instead of sixteen, plain http to another host, and a scheme other than
    /// http or https.
    /// </summary>
    [Theory]
    [InlineData("https://game.kelu.test/", "", "00112233445566778899aabbccddeeff", "KELU_SECRET")]
    [InlineData("https://game.kelu.test/", "Abc123Def456G", "0011", "KELU_KEY")]
    [InlineData("http://game.kelu.test/", "Abc123Def456G", "00112233445566778899aabbccddeeff", "loopback")]
    [InlineData("ftp://game.kelu.test/", "Abc123Def456G", "00112233445566778899aabbccddeeff", "http(s)")]
    public void ConfiguredServer_IsRefusedWithAClearMessage_WhenASettingIsUnusable(string url, string secret, string key, string named)
    {
        var error = Assert.Throws<ServerConfigurationException>(() => ServerBootstrap.Configure(
            url,
            Env(("KELU_SECRET", secret), ("KELU_KEY", key), ("KELU_IV", "00112233445566778899aabbccddeeff")),
            Path.GetTempPath()));
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// There is no assertion: the test passes as long as the check does not throw for the IPv4,
    /// named and IPv6 forms of loopback.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/")]
    [InlineData("http://localhost:5000/")]
    [InlineData("http://[::1]:5000/")]
    public void PlainHttp_IsAccepted_ForALoopbackServer(string url) => ServerClientSettings.CheckServerUrl(url);

    [Fact]
    public void EmbeddedServer_WithASettingOutOfRange_StopsWithTheLineThatNamesIt_NotACancelledTask()
    {
        using var folder = new TempDataFolder("kelu-bootstrap-test-");
        File.WriteAllText(folder.File("server.json"), """{ "Ads": { "ClaimLifetimeSeconds": 1000000000 } }""");

        // Assert.Throws accepts only this exact type, so a cancellation exception from the failed
        // start would not pass.
        var error = Assert.Throws<InvalidOperationException>(() => ServerBootstrap.Configure(null, Env(), folder.Path, []));

        Assert.StartsWith("The setting 'Ads:ClaimLifetimeSeconds' is 1,000,000,000: it must be from 1 to", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Start_LogsTheReasonAndGivesNothing_WhenTheConfiguredServerLacksItsSecret()
    {
        var previous = Environment.GetEnvironmentVariable(ServerClientSettings.SecretVariable);
        // Start takes no environment function, so the process's own variable is cleared here. It
        // is shared by the whole process and must be put back even when an assertion fails.
        Environment.SetEnvironmentVariable(ServerClientSettings.SecretVariable, null);
        try
        {
            using var log = Kelu.Platform.Log.PlatformLog.Capture();
            Assert.Null(ServerBootstrap.Start("https://game.kelu.test/"));
            Assert.Contains(log.Lines, l => l.StartsWith("kelu: KELU_SECRET must be set", StringComparison.Ordinal));
        }
        finally
        {
            Environment.SetEnvironmentVariable(ServerClientSettings.SecretVariable, previous);
        }
    }
}
