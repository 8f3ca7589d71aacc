/*
 * Checks how the server turns down requests with a wrong header, an unreadable "d", parameters
 * that are not a JSON object, or an unknown api name. Each case starts its own server and sends
 * one bad request. The first three kinds get a reply whose success is not "yes", while an unknown
 * api gets HTTP 404.
 */
using System.Net;
using Kelu.Protocol;

namespace Kelu.Server.Tests;

public class RequestCheckTests
{
    /// <summary>
    /// Each row spoils a single header, so a refusal points at that header.
    /// </summary>
    public static TheoryData<string, string, string> BadHeaders() => new()
    {
        { "game_info", "secret", "WrongSecret12" },
        { "game_ads", "secret", "" },
        { "ssv_req", "app", "Other" },
        { "game_ads", "app", "kelu" },
        { "ssv_add", "version", "eight" },
        { "ad_req_info", "version", "" },
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public async Task EveryApi_RefusesAWrongAppSecretOrVersion_WithAReadableReply(string api, string header, string value)
    {
        await using var h = await ServerHarness.StartAsync();
        // For "ssv_add" a real claim, so that only the bad header can be the reason for a refusal.
        var claim = api == "ssv_add" ? (await h.SendAsync<AdMgrCallResult>("ssv_req", "sp=admob")).callid : "";
        Assert.True(api != "ssv_add" || claim.Length > 0, "the claim to spend");
        var param = api switch { "ssv_req" => "sp=admob", "ssv_add" => "call=" + claim + "&email=a@b.co", "ad_req_info" => "sus=1&ad=admob", _ => "" };

        var reply = await h.SendAsync<LoadData>(api, param, header: (header, value));

        Assert.NotEqual("yes", reply.success);
    }

    [Fact]
    public async Task SsvReq_IsRefused_ForAClientBelowTheMinimumVersion()
    {
        await using var h = await ServerHarness.StartAsync();

        var reply = await h.SendAsync<AdMgrCallResult>("ssv_req", "sp=admob", header: ("version", "7"));

        Assert.NotEqual("yes", reply.success);
        // A refused ssv_req must not hand out a claim id that could be spent later.
        Assert.Equal("", reply.callid);
    }

    /// <summary>
    /// The first row has characters outside the Base64 alphabet. The second is valid Base64 but
    /// holds 15 bytes, one short of an AES block.
    /// </summary>
    public static TheoryData<string> MalformedD() =>
    [
        "%%% not base64 %%%",
        Convert.ToBase64String(new byte[15]),
        "dwL8m3HGPSai8J31xEUQKg==",
    ];

    [Theory]
    [MemberData(nameof(MalformedD))]
    public async Task MalformedParameters_AreRefused_NeverAServerError(string d)
    {
        await using var h = await ServerHarness.StartAsync();

        var reply = await h.SendAsync<AdMgrCallResult>("ssv_req", "sp=admob", rawD: d);

        Assert.NotEqual("yes", reply.success);
    }

    /// <summary>
    /// Bare text, an array and an object cut off after its first name. They are enciphered with the
    /// right key, so deciphering succeeds and the refusal comes from reading the JSON.
    /// </summary>
    [Theory]
    [InlineData("plain text")]
    [InlineData("[\"sp\",\"admob\"]")]
    [InlineData("{\"sp\":")]
    public async Task ParametersThatAreNotAJsonObject_AreRefused(string plain)
    {
        await using var h = await ServerHarness.StartAsync();

        var reply = await h.SendAsync<AdMgrCallResult>("ssv_req", "", rawD: h.Codec.Cipher.Encrypt(plain));

        Assert.NotEqual("yes", reply.success);
    }

    [Fact]
    public async Task UnknownApi_IsNotFound()
    {
        await using var h = await ServerHarness.StartAsync();

        var (status, _) = await h.SendRawAsync("drop_tables", "");

        Assert.Equal(HttpStatusCode.NotFound, status);
    }
}
