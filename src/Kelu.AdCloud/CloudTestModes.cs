using System.Text.Json;

namespace Kelu.AdCloud;

/// <summary>
/// The cloud's test modes, read from the ad sandbox's settings file ("ad-sandbox.json"): per network (its entry
/// under "Networks", else "Default") "Callback" (a <see cref="CallbackMode"/>) and "CallbackDelaySeconds", and
/// the file's "Seed", which decides the seeded draws (when a rotation comes). Everything else in the file is
/// the sandbox's.
/// </summary>
public sealed class CloudTestModes
{
    private readonly Dictionary<string, (CallbackMode Mode, double Delay)> networks = new(StringComparer.Ordinal);

    /// <summary>The seed of the draws.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>The mode of networks without one of their own.</summary>
    public CallbackMode DefaultMode { get; set; } = CallbackMode.Normal;

    /// <summary>The delay of networks without one of their own, in seconds.</summary>
    public double DefaultDelaySeconds { get; set; } = 5;

    /// <summary>A network's mode.</summary>
    public CallbackMode ModeOf(string network) => networks.TryGetValue(network, out var n) ? n.Mode : DefaultMode;

    /// <summary>A network's delay of a delayed (or held) callback, in seconds.</summary>
    public double DelayOf(string network) => networks.TryGetValue(network, out var n) ? n.Delay : DefaultDelaySeconds;

    /// <summary>Sets a network's mode (and delay, when given).</summary>
    public CloudTestModes Set(string network, CallbackMode mode, double? delaySeconds = null)
    {
        networks[network] = (mode, delaySeconds ?? DelayOf(network));
        return this;
    }

    /// <summary>The modes of the settings file at <paramref name="path"/>; all normal when it is missing.</summary>
    /// <exception cref="InvalidDataException">The file is not JSON, or a mode is none of the modes.</exception>
    public static CloudTestModes Load(string path)
    {
        var modes = new CloudTestModes();
        if (!File.Exists(path))
        {
            return modes;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (Member(root, "Seed") is { ValueKind: JsonValueKind.Number } seed)
            {
                modes.Seed = seed.GetInt32();
            }

            if (Member(root, "Default") is { ValueKind: JsonValueKind.Object } fallback)
            {
                var (mode, delay) = Read(fallback, path, "Default", (modes.DefaultMode, modes.DefaultDelaySeconds));
                (modes.DefaultMode, modes.DefaultDelaySeconds) = (mode, delay);
            }

            if (Member(root, "Networks") is { ValueKind: JsonValueKind.Object } list)
            {
                foreach (var n in list.EnumerateObject().Where(n => n.Value.ValueKind == JsonValueKind.Object))
                {
                    modes.networks[n.Name] = Read(n.Value, path, n.Name, (modes.DefaultMode, modes.DefaultDelaySeconds));
                }
            }

            return modes;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
        {
            throw new InvalidDataException("The ad sandbox's settings file " + path + " cannot be read for the cloud's test modes: " + e.Message, e);
        }
    }

    private static (CallbackMode, double) Read(JsonElement entry, string path, string name, (CallbackMode Mode, double Delay) fallback)
    {
        var (mode, delay) = fallback;
        if (Member(entry, "Callback") is { ValueKind: JsonValueKind.String } text)
        {
            if (!Enum.TryParse<CallbackMode>(text.GetString(), ignoreCase: true, out mode) || !Enum.IsDefined(mode))
            {
                throw new InvalidDataException($"{path}: \"{name}\" has the callback mode \"{text.GetString()}\"; the modes are " +
                    string.Join(", ", Enum.GetNames<CallbackMode>()) + ".");
            }
        }

        if (Member(entry, "CallbackDelaySeconds") is { ValueKind: JsonValueKind.Number } seconds)
        {
            delay = Math.Max(0, seconds.GetDouble());
        }

        return (mode, delay);
    }

    private static JsonElement? Member(JsonElement element, string name)
    {
        foreach (var p in element.EnumerateObject())
        {
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return p.Value;
            }
        }

        return null;
    }
}
