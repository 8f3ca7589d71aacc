/*
 * Feeds broken and hostile text to ReplyReader and checks that it reports failure through its
 * result instead of throwing. Every input goes through ReadAsEveryRecord, which tries it as five
 * record types, and Check, which asserts only that the result, the record and the error agree.
 * Whether an input should be accepted is left open there; the surrogate test is the one that fixes
 * the outcome.
 */
using System.Text;

namespace Kelu.Protocol.Tests;

/// <summary>The reply reader never throws: random bytes, cut and bit-flipped replies, and hostile JSON all read or fail cleanly.</summary>
public class ReplyReaderFuzzTests
{
    /// <summary>
    /// Covers field types that need different conversions, and nests itself both directly and in a
    /// list so that recursive reading is exercised too.
    /// </summary>
    public sealed class Probe : ServerReply
    {
        public int count;
        public long big;
        public float ratio;
        public double share;
        public bool flag;
        public Probe? inner;
        public List<string> names = [];
        public List<Probe> children = [];
    }

    /// <summary>
    /// Mixes members of Probe with reply members such as units and callid, so a single text reaches
    /// fields of several record types.
    /// </summary>
    private const string Valid = """
        {"success":"yes","message":"ok","count":3,"big":12345678901,"ratio":0.5,"share":1e-3,"flag":true,
         "inner":{"success":"no","names":["a","b"]},"names":["x","y"],"children":[{"count":1},{"flag":false}],
         "enabled":true,"frequency":4,"elapse":30,"perDay":9,"units":[{"name":"admob","enabled":true}],"callid":"c1"}
        """;

    /// <summary>
    /// The rows cover lone surrogates, numbers out of range, duplicate and mistyped members, deep
    /// nesting, a very long string, stray characters around the object and broken escapes. In the
    /// nested "inner" row the braces balance, 201 opened and 201 closed around "{}", so depth is
    /// the only difficulty.
    /// </summary>
    public static TheoryData<string> Hostile() =>
    [
        """{"success":"\ud800"}""",
        """{"message":"a\udc00b"}""",
        """{"\ud800":"yes"}""",
        """{"names":["ok","\udfff"]}""",
        """{"inner":{"success":"\ud83d"}}""",
        """{"children":[{"message":"\ud800\ud800"}]}""",
        """{"ratio":1e400,"share":-1e999,"count":1e3,"big":99999999999999999999}""",
        """{"count":-0,"big":-9223372036854775809,"ratio":"NaN"}""",
        """{"success":"yes","success":"no"}""",
        """{"units":[null,1,"x",{"name":{}}],"children":[[],[[]]]}""",
        new string('[', 5000),
        "{\"inner\":" + string.Concat(Enumerable.Repeat("{\"inner\":", 200)) + "{}" + new string('}', 201),
        "{\"message\":\"" + new string('x', 200_000) + "\"}",
        "\uFEFF{\"success\":\"yes\"}",
        "{\"success\":\"yes\"}\u0000",
        "{\"a\":\"\\u00\"}",
        "{\"a\":\"\\uZZZZ\"}",
        "{'success':'yes'}",
    ];

    [Theory]
    [MemberData(nameof(Hostile))]
    public void HostileJson_ReadsOrFailsCleanly_ForEveryRecord(string text) => ReadAsEveryRecord(text);

    [Fact]
    public void RandomBytes_CutsAndBitFlips_NeverThrow()
    {
        // The fixed seed repeats the same inputs on each run, so a failure can be reproduced.
        var random = new Random(20261223);
        var valid = Encoding.UTF8.GetBytes(Valid);
        for (var i = 0; i < 4000; i++)
        {
            byte[] bytes;
            switch (i % 4)
            {
                case 0:
                    bytes = new byte[random.Next(0, 200)];
                    random.NextBytes(bytes);
                    break;
                case 1:
                    // The upper bound is exclusive, so the cut always loses at least one byte and
                    // may leave none.
                    bytes = valid[..random.Next(0, valid.Length)];
                    break;
                case 2:
                    // The flips change bytes in place, so they need a copy; otherwise the damage
                    // would build up in later rounds.
                    bytes = (byte[])valid.Clone();
                    for (var flips = random.Next(1, 6); flips > 0; flips--)
                    {
                        bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                    }

                    break;
                default:
                    // A valid reply with escapes of random code units spliced into its strings.
                    var unit = random.Next(0xD700, 0xE100);
                    // The range runs from just below the surrogates (D800 to DFFF) to just above
                    // them. The unit is spliced in as an ASCII escape, so a lone surrogate
                    // survives the UTF-8 conversion and reaches the reader.
                    bytes = Encoding.UTF8.GetBytes(Valid.Replace("\"yes\"", "\"y\\u" + unit.ToString("x4", System.Globalization.CultureInfo.InvariantCulture) + "s\"", StringComparison.Ordinal));
                    break;
            }
            // UTF-8 decoding replaces invalid sequences, which hides some of the damage; Latin-1
            // maps each byte to one character and keeps it all.
            ReadAsEveryRecord(Encoding.UTF8.GetString(bytes));
            ReadAsEveryRecord(Encoding.Latin1.GetString(bytes));
        }
    }

    [Fact]
    public void ALoneSurrogate_MakesTheReplyMalformed_WhileAValidPairIsText()
    {
        // One bad string rejects the whole reply, even though perDay could have been read.
        Assert.False(ReplyReader.TryRead<AdMgrSSVResult>("""{"success":"yes","message":"\ud800","perDay":3}""", out var bad, out var error));
        Assert.Null(bad);
        Assert.NotEmpty(error);
        // The same as a raw character in the text handed over, not as an escape.
        Assert.False(ReplyReader.TryRead<AdMgrSSVResult>("{\"success\":\"x\ud800y\"}", out bad, out error));
        Assert.Null(bad);
        Assert.NotEmpty(error);

        Assert.True(ReplyReader.TryRead<ServerReply>("""{"success":"yes","message":"\ud83d\ude00"}""", out var good, out _));
        Assert.Equal("\U0001F600", good.message);
    }

    private static void ReadAsEveryRecord(string text)
    {
        Check<Probe>(text);
        Check<LoadData>(text);
        Check<AdData>(text);
        Check<AdMgrCallResult>(text);
        Check<AdMgrSSVResult>(text);
    }

    private static void Check<T>(string text) where T : class, new()
    {
        // An exception would fail the test by itself, so no separate assertion is needed for it.
        var ok = ReplyReader.TryRead<T>(text, out var record, out var error);
        Assert.Equal(ok, record is not null);
        Assert.Equal(ok, error.Length == 0);
    }
}
