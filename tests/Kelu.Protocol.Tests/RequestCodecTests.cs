/*
 * Checks the requests RequestCodec builds and the replies it deciphers. Build turns the parameter
 * text into JSON, enciphers it and places it in the query, while the device and advertising ids
 * travel in headers. The tests reuse the key, IV and vectors of MessageCipherTests, so expected
 * URLs can be written out in full.
 */
using System.Text.Json;

namespace Kelu.Protocol.Tests;

public class RequestCodecTests
{
    private static RequestCodec NewCodec() =>
        new("https://game.example/api/", "Kelu", 8, "Abc123Def456G", MessageCipherTests.Key, MessageCipherTests.Iv);

    /// <summary>
    /// The headers are compared as a sequence, so a change of order fails the tests as well as a
    /// change of name.
    /// </summary>
    private static readonly string[] HeaderOrder = ["app", "version", "secret", "device", "adid", "platform"];

    [Fact]
    public void Build_SendsNoQuery_WhenTheParameterTextIsEmpty()
    {
        using var codec = NewCodec();

        var request = codec.Build("game_info", "", "dev-1", "");

        Assert.Equal("https://game.example/api/game_info.php", request.Url);
        Assert.Equal(HeaderOrder, request.Headers.Select(h => h.Key));
        // An empty adid is still sent as a header with an empty value, so the count stays at six.
        Assert.Equal(["Kelu", "8", "Abc123Def456G", "dev-1", "", "0"], request.Headers.Select(h => h.Value));
    }

    [Fact]
    public void Build_PutsThePercentEncodedCipherTextInD()
    {
        using var codec = NewCodec();

        var request = codec.Build("ssv_req", "sp=admob", "dev-1", "ad-9");

        // The fixed vector of {"sp":"admob"} with "=" percent-encoded.
        Assert.Equal("https://game.example/api/ssv_req.php?d=GGlPdBwpk3Q1PpopQxU70Q%3D%3D", request.Url);
        // Json keeps the text as it was before enciphering.
        Assert.Equal("""{"sp":"admob"}""", request.Json);
        Assert.Equal(HeaderOrder, request.Headers.Select(h => h.Key));
    }

    [Fact]
    public void Build_GivesTheSameQuery_ForTheSameParameters()
    {
        using var codec = NewCodec();

        var first = codec.Build("ssv_add", "call=c0ffee&email=a+b/c=@x.com", "d", "a");
        // The device and advertising id differ on purpose: they must not affect the URL, and the
        // fixed IV adds no randomness.
        var second = codec.Build("ssv_add", "call=c0ffee&email=a+b/c=@x.com", "other-device", "");

        Assert.Equal(first.Url, second.Url);
    }

    [Fact]
    public void Build_SendsNonAsciiCharactersAsQuestionMarks()
    {
        using var codec = NewCodec();

        var request = codec.Build("ssv_add", "call=c1&email=ren\u00e9e@caf\u00e9.fr", "d", "");
        // Skips the three characters of "?d=" and undoes the percent-encoding, which leaves the
        // Base64 text that TryReadReply expects. Requests and replies use the same key and IV, so
        // the codec can read its own output.
        var d = Uri.UnescapeDataString(request.Url[(request.Url.IndexOf("?d=", StringComparison.Ordinal) + 3)..]);

        Assert.True(codec.TryReadReply(d, out var plain, out _));
        using var doc = JsonDocument.Parse(plain);
        Assert.Equal("ren?e@caf?.fr", doc.RootElement.GetProperty("email").GetString());
    }

    [Fact]
    public void TryReadReply_DeciphersTheServersBody()
    {
        using var codec = NewCodec();

        // A reply body is plain Base64, without percent-encoding.
        Assert.True(codec.TryReadReply("EuKk4gd9p2THIzrLc4dhkxS1XyHtyeedVOAQNwpLyzI=", out var text, out var error));
        Assert.Equal("""{"sus":1, "ad":"vu"}""", text);
        Assert.Equal(DecryptError.None, error);
    }
}
