/*
 * Starts a fresh server for each case and checks what a refused request leaves behind as well as
 * what it answers. Requests go through the harness, which can override one header or send a
 * ready-made d. Replies are read as a client would read them, and effects are looked up in the
 * store or in the server's SQLite file over a separate connection.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Kelu.Protocol;
using Microsoft.Data.Sqlite;

namespace Kelu.Server.Tests;

/// <summary>
/// Refusals that are what they seem: the same request with the right identity is accepted, a refused one
/// changes nothing, a malformed "d" never gives a server error, and stored values are what was sent.
/// </summary>
public class RefusalEffectTests
{
    /// <summary>
    /// Each row names an API, the one header to override and its wrong value. The other headers
    /// stay right, so a refusal can be put down to that header.
    /// </summary>
    public static TheoryData<string, string, string> WrongIdentities() => new()
    {
        { "game_info", "secret", "WrongSecret12" },
        { "game_info", "app", "" },
        { "game_ads", "secret", "" },
        { "game_ads", "version", "8.0" },
        { "ad_req_info", "app", "kelu" },
        { "ad_req_info", "version", "" },
        { "ssv_req", "app", "Other" },
        { "ssv_req", "version", "eight" },
        { "ssv_add", "secret", "WrongSecret12" },
        { "ssv_add", "version", "x8" },
    };

    [Theory]
    [MemberData(nameof(WrongIdentities))]
    public async Task WrongAppSecretOrVersion_IsRefused_ChangesNothing_AndTheRightOneIsThenAccepted(string api, string header, string value)
    {
        await using var h = await ServerHarness.StartAsync();
        var ct = TestContext.Current.CancellationToken;
        // ssv_add needs a live claim, so one is first obtained with the right identity. The
        // refused and the accepted attempts then share its call identifier.
        var param = api switch
        {
            "ssv_req" => "sp=admob",
            "ssv_add" => "call=" + await h.ClaimAsync() + "&email=who@example.com",
            "ad_req_info" => "sus=1&ad=admob",
            _ => "",
        };

        var (status, _) = await h.SendRawAsync(api, param, header: (header, value));
        var refused = await h.SendAsync<LoadData>(api, param, header: (header, value));
        // Counted before the accepted request, because a row written by that one would look like
        // an effect of the refusal.
        var outcomesAfterRefusal = AdOutcomeRows(h);
        var accepted = await h.SendAsync<LoadData>(api, param);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("no", refused.success);
        Assert.Equal("yes", accepted.success);
        Assert.Equal(0, outcomesAfterRefusal);
        if (api == "game_info")
        {
            Assert.NotEqual("", refused.info);
        }

        if (api == "ssv_add")
        {
            // The refused attempt did not spend the claim: the accepted one credited it, once.
            Assert.Equal(1, await h.Server.Store.GetAccountRewardsAsync("who@example.com", ct));
        }
    }

    public static TheoryData<string, string> MalformedD()
    {
        // Nine kinds for each of five APIs make 45 cases. A kind is either the literal d to send
        // or a name that the test turns into cipher text.
        var data = new TheoryData<string, string>();
        string[] apis = ["game_info", "game_ads", "ad_req_info", "ssv_req", "ssv_add"];
        foreach (var api in apis)
        {
            data.Add(api, "not-base64");
            data.Add(api, "QUJDRA");          // Base64 without its padding
            data.Add(api, "QUJD=");           // wrong padding
            data.Add(api, "QUJDRA==");        // four bytes: not a whole block
            data.Add(api, "bad-padding");     // one whole block with an impossible padding byte
            data.Add(api, "not-json");        // deciphers, but is not a JSON object
            data.Add(api, "json-array");
            data.Add(api, "lone-surrogate");  // valid JSON whose string is not valid text
            data.Add(api, "lone-surrogate-name");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(MalformedD))]
    public async Task MalformedD_IsRefusedWithAReadableReply_OnEveryApi(string api, string kind)
    {
        await using var h = await ServerHarness.StartAsync();
        // Kinds built with Encrypt use this server's own cipher, so they get past deciphering and
        // fail on their content. A kind without an arm is sent as it stands, so a new named kind
        // needs an arm here.
        var d = kind switch
        {
            "bad-padding" => BadPaddingBlock(h),
            "not-json" => h.Codec.Cipher.Encrypt("sp=admob"),
            "json-array" => h.Codec.Cipher.Encrypt("""["sp","admob"]"""),
            "lone-surrogate" => h.Codec.Cipher.Encrypt("""{"sp":"ad\ud800","ad":"\udc00","sus":"\ud800","call":"\ud800","email":"a\ud800@b.co"}"""),
            "lone-surrogate-name" => h.Codec.Cipher.Encrypt("""{"\ud800":1,"sp":"admob"}"""),
            _ => kind,
        };

        var (status, body) = await h.SendRawAsync(api, "", rawD: d);

        Assert.Equal(HttpStatusCode.OK, status);
        // Even when d cannot be deciphered, the reply must still be enciphered and parse into
        // LoadData, or a client could not read the refusal.
        Assert.True(h.Codec.TryReadReply(body, out var text, out var error), "reply not deciphered: " + error);
        Assert.True(ReplyReader.TryRead<LoadData>(text, out var reply, out var readError), readError);
        Assert.Equal("no", reply.success);
        // A refusal of the input, not a failure of the server.
        Assert.DoesNotContain("could not carry out", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("robert');DROP/**/TABLE/**/accounts;--@example.com")]
    [InlineData("o'hara\"x\\y@example.com")]
    [InlineData("a%27--@example.com")]
    public async Task AddressWithSqlMetacharacters_IsTheExactTextInTheDatabase(string email)
    {
        await using var h = await ServerHarness.StartAsync();
        var json = JsonSerializer.Serialize(new Dictionary<string, string> { ["call"] = await h.ClaimAsync(), ["email"] = email });

        var reply = await h.SendAsync<AdMgrSSVResult>("ssv_add", "", rawD: h.Codec.Cipher.Encrypt(json));

        Assert.Equal("yes", reply.success);
        // The exact text, in the lower case accounts are kept in.
        Assert.Equal([(email.ToLowerInvariant(), 1L)], await LedgerFile.AccountsAsync(h.Install.DatabasePath));
        Assert.Equal([email.ToLowerInvariant()], (await LedgerFile.CreditsAsync(h.Install.DatabasePath)).Select(static c => c.Email));
    }

    /// <summary>
    /// Enciphers 16 zero bytes with the server's key and IV but no padding. The length is a valid
    /// whole block, yet it deciphers to a last byte of 0, where PKCS#7 needs 1 to 16.
    /// </summary>
    private static string BadPaddingBlock(ServerHarness h)
    {
        using var aes = Aes.Create();
        aes.Key = h.Install.Key;
        return Convert.ToBase64String(aes.EncryptCbc(new byte[16], h.Install.Iv, PaddingMode.None));
    }

    /// <summary>
    /// Read-only, so the check cannot alter what it measures, and unpooled, so disposing the
    /// connection lets go of the file. The caller must dispose it.
    /// </summary>
    private static SqliteConnection Open(ServerHarness h)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = h.Install.DatabasePath,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        db.Open();
        return db;
    }

    private static long AdOutcomeRows(ServerHarness h)
    {
        using var db = Open(h);
        using var command = db.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM ad_outcomes";
        // COUNT(*) gives one row holding a 64-bit integer even when the table is empty, so the
        // cast holds.
        return (long)command.ExecuteScalar()!;
    }
}
