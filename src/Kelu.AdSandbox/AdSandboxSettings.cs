using System.Text.Json;
using Kelu.Platform.Log;

namespace Kelu.AdSandbox;

/// <summary>
/// The sandbox exchange's settings: the seed of its draws and each network's behaviour (by network
/// key, e.g. "admob"); networks not listed behave as <see cref="Default"/>. Kept as
/// "ad-sandbox.json" in the user's data folder; a missing file gives the defaults, in which every
/// network starts and fills and every rewarded ad is watched.
/// </summary>
public sealed class AdSandboxSettings
{
    public const string FileName = "ad-sandbox.json";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
    };

    /// <summary>Seed of the fill draws; the same seed and the same requests give the same outcomes.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Behaviour of every network without an entry of its own.</summary>
    public AdNetworkSettings Default { get; set; } = new();

    /// <summary>Per-network behaviour by network key.</summary>
    public Dictionary<string, AdNetworkSettings> Networks { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The behaviour of a network (its own entry or the default).</summary>
    public AdNetworkSettings For(string network) =>
        Networks.TryGetValue(network ?? "", out var s) ? s : Default;

    /// <summary>Changes one network's behaviour, starting from the default when it has no entry yet.</summary>
    public AdSandboxSettings Configure(string network, Action<AdNetworkSettings> change)
    {
        ArgumentNullException.ThrowIfNull(network);
        ArgumentNullException.ThrowIfNull(change);
        if (!Networks.TryGetValue(network, out var s))
        {
            s = Default.Clone();
            Networks[network] = s;
        }

        change(s);
        return this;
    }

    /// <summary>Reads the settings file of a folder; the defaults when it is missing or unreadable (said in the log).</summary>
    public static AdSandboxSettings Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            return new AdSandboxSettings();
        }

        try
        {
            var read = JsonSerializer.Deserialize<AdSandboxSettings>(File.ReadAllText(path), JsonOptions);
            if (read is null)
            {
                return new AdSandboxSettings();
            }

            read.Default ??= new AdNetworkSettings();
            read.Networks = new Dictionary<string, AdNetworkSettings>(read.Networks ?? [], StringComparer.Ordinal);
            return read;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            PlatformLog.Write("Ad sandbox: settings file " + path + " unreadable, using defaults: " + e.Message);
            return new AdSandboxSettings();
        }
    }

    /// <summary>
    /// Checks the settings file of a folder at start-up: a file that cannot be read as the settings stops
    /// the game (the exception names the file), and each key it holds that the settings do not have is
    /// returned with the closest known key ("Default:FilRate", closest "Default:FillRate").
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not valid JSON, or not the settings' shape.</exception>
    public static IReadOnlyList<(string Key, string? Closest)> Check(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            return [];
        }

        try
        {
            var text = File.ReadAllText(path);
            var read = JsonSerializer.Deserialize<AdSandboxSettings>(text, JsonOptions);
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file is not a JSON object");
            }

            // Every number against its range: the default's, then each network's, named as the file names them.
            if (read?.Default?.OutOfRange() is { } wrong)
            {
                throw new InvalidDataException("The ad sandbox's settings file " + path + ": Default:" + wrong + ".");
            }

            foreach (var (network, settings) in read?.Networks ?? [])
            {
                if (settings?.OutOfRange() is { } bad)
                {
                    throw new InvalidDataException("The ad sandbox's settings file " + path + ": Networks:" + network + ":" + bad + ".");
                }
            }

            return Keys.Find(Kelu.Shared.KnownKeys.Paths(document.RootElement)).Select(u => (u.Key, u.Closest)).ToList();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            throw new InvalidDataException("The ad sandbox's settings file " + path + " cannot be read: " + e.Message, e);
        }
    }

    /// <summary>The networks' keys, as <see cref="Networks"/> names them.</summary>
    public static IReadOnlyList<string> NetworkKeys { get; } =
    [
        AdMob.AdMobNetwork.Key, Unity.UnityAdsNetwork.Key, AdColony.AdColonyNetwork.Key, Vungle.VungleNetwork.Key,
        AppLovin.AppLovinNetwork.Key, IronSource.IronSourceNetwork.Key, Audience.AudienceNetwork.Key,
    ];

    // The file's keys: a network of its own under Networks is one of the seven, whose keys are a network's settings.
    private static readonly Kelu.Shared.KnownKeys Keys = Kelu.Shared.KnownKeys.Of(typeof(AdSandboxSettings)).WithKeys(nameof(Networks), NetworkKeys);

    /// <summary>The settings as the file holds them.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);
}
