/*
 * Drives the server client against a scripted HTTP server and checks the request it sends, the
 * replies it cannot decipher and a request without a callback. Each test scripts the reply first,
 * sends the request inside Host.Run, then pumps the rig until some sign of the end appears,
 * because the answer arrives on a later step. The unreadable bodies are encrypted with a fixed key
 * and IV, so the test that uses them first gives the client settings holding the same pair.
 */
using System.Security.Cryptography;
using Kelu.Platform.Log;

namespace Kelu.Game.Tests.Net;

using Kelu.Game.Net;

/// <summary>What the server client puts on the wire and what it does with replies it cannot read.</summary>
public sealed class ServerClientWireTests : ServerClientTestBase
{
    [Fact]
    public void EmptyParameterText_SendsNoQueryAtAll_AndStillTheSixHeadersWithTheirValues()
    {
        server.ReplyJson("""{"success":"yes"}""", rig.Key, rig.Iv);
        string? reply = null;

        rig.Host.Run(() => client.Get("game_info", "", r => reply = r));
        rig.RunUntil(() => reply is not null, "the reply");

        var request = Assert.Single(server.Requests);
        Assert.Equal("/game_info.php", request.Path);
        Assert.Equal("", request.Query);
        string[] six = ["app", "version", "secret", "device", "adid", "platform"];
        // Where keeps the order in which the headers arrived and drops the others, so this checks
        // the relative order of the six and still allows extra headers between them.
        Assert.Equal(six, request.HeaderOrder.Where(six.Contains));
        Assert.Equal("Kelu", request.Headers["app"]);
        Assert.Equal("8", request.Headers["version"]);
        Assert.Equal(rig.Secret, request.Headers["secret"]);
        Assert.Equal(client.DeviceID, request.Headers["device"]);
        Assert.NotEqual("", request.Headers["device"]);
        Assert.Equal("", request.Headers["adid"]);
        Assert.Equal("0", request.Headers["platform"]);
    }

    public static TheoryData<string, string> UnreadableBodies()
    {
        var key = NetRigKeys.Key;
        var iv = NetRigKeys.Iv;
        using var aes = Aes.Create();
        aes.Key = key;

        // One whole block whose last plain byte is 0: never a valid PKCS#7 padding.
        var badPadding = Convert.ToBase64String(aes.EncryptCbc(new byte[16], iv, PaddingMode.None));

        // Two blocks whose last plain bytes claim 17 bytes of padding: longer than a block.
        var tooLong = new byte[32];
        Array.Fill(tooLong, (byte)17, 16, 16);
        // PaddingMode.None encrypts the bytes as they stand. Automatic padding would append a
        // valid block, and the reply would then decipher without an error.
        var overlongPadding = Convert.ToBase64String(aes.EncryptCbc(tooLong, iv, PaddingMode.None));

        // The 17-byte body is one byte more than a 16-byte block, so it passes as Base64 but
        // cannot be whole AES blocks.
        return new()
        {
            { "%%% not base64 %%%", "NotBase64" },
            { "QUJDRA==", "BadLength" },
            { Convert.ToBase64String(new byte[17]), "BadLength" },
            { badPadding, "BadPadding" },
            { overlongPadding, "BadPadding" },
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableBodies))]
    public void UnreadableReply_EndsTheRequestWithoutACallback_AndSaysWhyInThePlatformLog(string body, string why)
    {
        rig.Engine.Services.Set(new ServerClientSettings(server.BaseUrl, rig.Secret, NetRigKeys.Key, NetRigKeys.Iv));
        server.Status = 200;
        server.Body = body;
        client.debug = true;
        var called = false;
        using var log = PlatformLog.Capture();

        rig.Host.Run(() => client.Get("game_info", "", _ => called = true));
        // No callback will signal the end here, so the wait is on the log line. The ten steps
        // after it give a late callback time to show itself.
        rig.RunUntil(() => log.Lines.Any(l => l.StartsWith("Cannot decipher the reply of game_info", StringComparison.Ordinal)), "the failure");
        rig.Host.Step(10);

        Assert.False(called);
        Assert.Contains(log.Lines, l => l.StartsWith("Cannot decipher the reply of game_info", StringComparison.Ordinal) && l.Contains(why, StringComparison.Ordinal));
        // Debug is on, so a reply that had been deciphered would have left this text on the
        // overlay.
        Assert.DoesNotContain("Return->", rig.Overlay, StringComparison.Ordinal);
        Assert.Equal(0, rig.Engine.Sequences.Count);
    }

    [Fact]
    public void RequestWithoutACallback_StillDeciphersAndLogsTheReply_WithDebug()
    {
        client.debug = true;
        server.ReplyJson("""{"success":"yes"}""", rig.Key, rig.Iv);

        rig.Host.Run(() => client.Get("ad_req_info", "sus=1&ad=vu", null));
        // With a null callback the overlay is the only place where the test can see the reply
        // arrive.
        rig.RunUntil(() => rig.Overlay.Contains("Return->", StringComparison.Ordinal), "the logged reply");

        Assert.EndsWith("\n>> Return-> {\"success\":\"yes\"}", rig.Overlay, StringComparison.Ordinal);
    }

    private static class NetRigKeys
    {
        public static readonly byte[] Key = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");
        public static readonly byte[] Iv = Convert.FromHexString("f0e0d0c0b0a090807060504030201000");
    }
}
