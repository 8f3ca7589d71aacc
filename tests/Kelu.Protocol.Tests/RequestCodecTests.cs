/*
 * Checks the requests RequestCodec builds and the replies it reads. Build turns parameter text
 * such as "sp=admob" into JSON, enciphers it, and puts the escaped base64 in the "d" query
 * parameter; device details go into headers instead. TryReadReply does the reverse for a body. The
 * codec uses the key and IV of MessageCipherTests, so cipher texts known there can be expected
 * here. The later tests compare Build with the same steps done one by one, and cover header
 * sharing and parallel use.
 */
using System.Text.Json;

namespace Kelu.Protocol.Tests;

public class RequestCodecTests
{
    private static RequestCodec NewCodec() =>
        new("https://game.example/api/", "Kelu", 8, "Abc123Def456G", MessageCipherTests.Key, MessageCipherTests.Iv);

    /// <summary>
    /// Tests compare this as a sequence, so a header out of order fails as surely as a missing one.
    /// </summary>
    private static readonly string[] HeaderOrder = ["app", "version", "secret", "device", "adid", "platform"];

    [Fact]
    public void Build_SendsNoQuery_WhenTheParameterTextIsEmpty()
    {
        using var codec = NewCodec();

        var request = codec.Build("game_info", "", "dev-1", "");

        Assert.Equal("https://game.example/api/game_info.php", request.Url);
        Assert.Equal(HeaderOrder, request.Headers.Select(h => h.Key));
        // An empty adid is still sent as a header with no value, keeping the set the same for each
        // device.
        Assert.Equal(["Kelu", "8", "Abc123Def456G", "dev-1", "", "0"], request.Headers.Select(h => h.Value));
    }

    [Fact]
    public void Build_PutsThePercentEncodedCipherTextInD()
    {
        using var codec = NewCodec();

        var request = codec.Build("ssv_req", "sp=admob", "dev-1", "ad-9");

        // The fixed vector of {"sp":"admob"} with "=" percent-encoded.
        Assert.Equal("https://game.example/api/ssv_req.php?d=GGlPdBwpk3Q1PpopQxU70Q%3D%3D", request.Url);
        Assert.Equal("""{"sp":"admob"}""", request.Json);
        Assert.Equal(HeaderOrder, request.Headers.Select(h => h.Key));
    }

    /// <summary>
    /// The device arguments differ on purpose: they reach the headers only, so the URL depends on
    /// the call name and the parameter text.
    /// </summary>
    [Fact]
    public void Build_GivesTheSameQuery_ForTheSameParameters()
    {
        using var codec = NewCodec();

        var first = codec.Build("ssv_add", "call=c0ffee&email=a+b/c=@x.com", "d", "a");
        var second = codec.Build("ssv_add", "call=c0ffee&email=a+b/c=@x.com", "other-device", "");

        Assert.Equal(first.Url, second.Url);
    }

    [Fact]
    public void Build_SendsNonAsciiCharactersAsQuestionMarks()
    {
        using var codec = NewCodec();

        var request = codec.Build("ssv_add", "call=c1&email=ren\u00e9e@caf\u00e9.fr", "d", "");
        // Undoes Build by hand: skips the three characters of "?d=" and unescapes the rest,
        // because TryReadReply expects plain base64.
        var d = Uri.UnescapeDataString(request.Url[(request.Url.IndexOf("?d=", StringComparison.Ordinal) + 3)..]);

        Assert.True(codec.TryReadReply(d, out var plain, out _));
        using var doc = JsonDocument.Parse(plain);
        Assert.Equal("ren?e@caf?.fr", doc.RootElement.GetProperty("email").GetString());
    }

    [Fact]
    public void TryReadReply_DeciphersTheServersBody()
    {
        using var codec = NewCodec();

        Assert.True(codec.TryReadReply("EuKk4gd9p2THIzrLc4dhkxS1XyHtyeedVOAQNwpLyzI=", out var text, out var error));
        // The space after the comma shows that the text comes back as deciphered, not parsed and
        // written out again.
        Assert.Equal("""{"sus":1, "ad":"vu"}""", text);
        Assert.Equal(DecryptError.None, error);
    }

    // Parameter texts of every shape the writer meets: empty pieces, escapes, numbers, text outside
    // ASCII (accents, a surrogate pair, a lone surrogate), control characters, and texts long enough
    // to leave the stack for pooled buffers.
    private static readonly string[] ParamCases =
    [
        "sp=admob",
        "sus=1&ad=vu",
        "call=c0ffee&email=a+b/c=@x.com",
        "a=1&",
        "&&=",
        "k",
        "k=v=w&x= 0012 &y=-7&z=2147483648",
        "q=\"quoted\" \\ back&t=tab\there\nline\u0001\u007f",
        "call=c1&email=ren\u00e9e@caf\u00e9.fr",
        "e=\ud83d\ude00 smile&lone=\ud800x",
        "long=" + new string('x', 700),
        "long=" + new string('x', 3000) + "&more=" + new string('\u00e9', 500),
    ];

    /// <summary>
    /// Wraps the same array that the threading test walks by index, so a new case joins both tests.
    /// </summary>
    public static TheoryData<string> Params => new(ParamCases);

    [Theory]
    [MemberData(nameof(Params))]
    public void Build_GivesTheSameUrlAndJson_AsEncipheringTheJsonTextAndEscapingItsBase64(string param)
    {
        using var codec = NewCodec();

        var request = codec.Build("ssv_add", param, "d", "a");

        // The expected URL is put together from separate public steps, ToJson, Encrypt and
        // EscapeDataString. A change to how Build writes or buffers its output must still match
        // them character for character.
        var json = ParamText.ToJson(param);
        Assert.Equal(json, request.Json);
        Assert.Equal("https://game.example/api/ssv_add.php?d=" + Uri.EscapeDataString(codec.Cipher.Encrypt(json)), request.Url);
    }

    [Fact]
    public void Build_GivesEachDeviceItsOwnHeaders_AndTheSameSetToTheSameDevice()
    {
        using var codec = NewCodec();

        var first = codec.Build("game_ads", "", "dev-1", "ad-1");
        var again = codec.Build("ssv_req", "sp=admob", "dev-1", "ad-1");
        var other = codec.Build("game_ads", "", "dev-2", "");

        // The call names differ but device and adid match, so the header set must be the same
        // object, not merely an equal one.
        Assert.Same(first.Headers, again.Headers);
        Assert.Equal(["Kelu", "8", "Abc123Def456G", "dev-2", "", "0"], other.Headers.Select(h => h.Value));
        // Read after dev-2's request was built, to show that building for another device leaves an
        // earlier set alone.
        Assert.Equal(["Kelu", "8", "Abc123Def456G", "dev-1", "ad-1", "0"], first.Headers.Select(h => h.Value));
        // A set shared between requests must not be open to edits. The pattern matches only a
        // collection that reports itself writable.
        Assert.False(first.Headers is ICollection<KeyValuePair<string, string>> { IsReadOnly: false });
    }

    [Fact]
    public void Build_GivesEveryThreadTheSameRequests_WhenThreadsBuildAtOnce()
    {
        using var codec = NewCodec();
        // Built on one thread first, as the reference for the parallel run.
        var expected = ParamCases.Select(p => codec.Build("ssv_add", p, "d", "").Url).ToArray();

        var mismatches = 0;
        Parallel.For(0, 8, _ =>
        {
            for (var round = 0; round < 200; round++)
            {
                for (var i = 0; i < expected.Length; i++)
                {
                    // The device changes with each round, so header sets are switched while URLs
                    // are being built. Eight workers of 200 rounds over twelve cases make 19,200
                    // builds.
                    if (codec.Build("ssv_add", ParamCases[i], "dev-" + round, "").Url != expected[i])
                    {
                        Interlocked.Increment(ref mismatches);
                    }
                }
            }
        });

        Assert.Equal(0, mismatches);
    }
}
