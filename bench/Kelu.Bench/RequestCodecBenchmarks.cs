using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kelu.Protocol;

namespace Kelu.Bench;

/// <summary>Building and enciphering a request against raw AES of the same JSON bytes.</summary>
[MemoryDiagnoser]
public class RequestCodecBenchmarks : IDisposable
{
    private static readonly string[] Networks = ["admob", "unity", "adcol", "vu", "adlov", "is", "fb"];
    private const string Param = "call=c6f1e0a2b3c4d5e6f708192a3b4c5d6e7&email=player.name@example.com";
    private RequestCodec codec = null!;
    private Aes aes = null!;
    private byte[] iv = null!;
    private byte[] json = null!;
    private string replyBody = "";
    private string adConfiguration = "";

    [GlobalSetup]
    public void Setup()
    {
        // Sixteen bytes make it AES-128, the variant named in the baseline's description; the
        // codec and the raw AES object both take this key.
        var key = RandomNumberGenerator.GetBytes(16);
        iv = RandomNumberGenerator.GetBytes(16);
        codec = new RequestCodec("http://127.0.0.1:5080/", "Kelu", 8, "Abc123Def456G", key, iv);
        aes = Aes.Create();
        aes.Key = key;
        json = Encoding.ASCII.GetBytes(ParamText.ToJson(Param));
        // Enciphered by the same codec that ReadReply uses, because key and IV are new in each run
        // and a stored ciphertext would not match them.
        replyBody = codec.Cipher.Encrypt("""{"success":"yes","message":"Reward credited.","path":"","frequency":4,"elapse":30,"perDay":9}""");
        adConfiguration = AdConfigurationReply();
    }

    /// <summary>The "game_ads" reply of the default configuration: seven networks.</summary>
    internal static string AdConfigurationReply()
    {
        // One JSON object per key in Networks: a key added there lengthens this reply, and the
        // "seven networks" in the benchmark's description must follow.
        var units = string.Join(",", Networks.Select(k =>
            "{\"app\":\"sandbox-" + k + "-app\",\"name\":\"" + k + "\",\"banner\":\"sandbox-" + k + "-banner\",\"interstitial\":\"sandbox-" + k
            + "-interstitial\",\"reward\":\"sandbox-" + k + "-reward\",\"rewardID\":\"sandbox-" + k + "-reward-id\",\"enabled\":true,\"percent\":0,\"testOnly\":true}"));
        return """{"success":"yes","message":"","path":"","enabled":true,"frequency":8,"elapse":30,"perDay":10,"ipRating":0,"testMode":false,"units":[""" + units + "]}";
    }

    [GlobalCleanup]
    public void Dispose()
    {
        // Null when cleanup comes without a completed Setup, hence the conditional calls.
        codec?.Dispose();
        aes?.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark(Baseline = true, Description = "raw AES-128-CBC of the JSON bytes")]
    public byte[] RawAes() => aes.EncryptCbc(json, iv, PaddingMode.PKCS7);

    [Benchmark(Description = "build request (JSON, AES, Base64, URL, headers)")]
    public ServerRequest BuildRequest() => codec.Build("ssv_add", Param, "device-0123456789abcdef", "adid-1");

    /// <summary>
    /// The same request made the plain way, a text at each step: the JSON as a string, its ASCII bytes, a
    /// cipher array, a Base64 string, an escaped copy, a concatenated URL and a new header array.
    /// </summary>
    [Benchmark(Description = "build request, a string at each step")]
    public ServerRequest BuildRequestByStrings()
    {
        var json = ParamText.ToJson(Param);
        var url = "http://127.0.0.1:5080/" + "ssv_add" + ".php" + "?" + ProtocolNames.Param + "=" + Uri.EscapeDataString(codec.Cipher.Encrypt(json));
        KeyValuePair<string, string>[] headers =
        [
            new(ProtocolNames.AppHeader, "Kelu"),
            new(ProtocolNames.VersionHeader, 8.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new(ProtocolNames.SecretHeader, "Abc123Def456G"),
            new(ProtocolNames.DeviceHeader, "device-0123456789abcdef"),
            new(ProtocolNames.AdIdHeader, "adid-1"),
            new(ProtocolNames.PlatformHeader, ProtocolNames.PlatformValue),
        ];
        return new ServerRequest(url, headers, json);
    }

    [Benchmark(Description = "decipher reply and read record")]
    public AdMgrSSVResult ReadReply()
    {
        codec.TryReadReply(replyBody, out var text, out _);
        ReplyReader.TryRead<AdMgrSSVResult>(text, out var record, out _);
        return record!;
    }

    [Benchmark(Description = "read the ad configuration (seven networks)")]
    public AdData ReadAdConfiguration()
    {
        ReplyReader.TryRead<AdData>(adConfiguration, out var record, out _);
        return record!;
    }
}
