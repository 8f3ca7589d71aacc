using System.Globalization;
using Microsoft.Extensions.Configuration.Json;

namespace Kelu.Server.Config;

/// <summary>
/// The keys the server's settings have (<see cref="ServerOptions"/>, with the host's own sections), and the checks
/// made of what the settings files and the KELU_* environment give before anything starts: each key that none of
/// them has, with the closest known key of the same section (the one suggestion code of the testers' files and
/// the embedded server's server.json); a value of the wrong kind ("PerDay": "lots"), naming the key and the file;
/// the secret's documented form.
/// </summary>
public static class SettingKeys
{
    /// <summary>The host's own sections that appsettings.json may carry, taken whole.</summary>
    private static readonly string[] HostSections = ["Logging", "Kestrel", "Urls", "AllowedHosts"];

    /// <summary>
    /// KELU_* variables that are not the server's settings: the game's own (the game and the server share the
    /// prefix, and an operator may run both from one shell) and the test suite's.
    /// </summary>
    private static readonly string[] OtherVariables =
    [
        "SERVER_URL", "CDN_KEY", "CDN_IV", "VERSION", "AUTOPLAY", "NO_TAP_HOOK", "TEST_PG",
        "REQUIRE_DISPLAY", "REQUIRE_BROWSER", "REQUIRE_NGINX",
    ];

    internal static Kelu.Shared.KnownKeys Known { get; } = Kelu.Shared.KnownKeys.Of(typeof(ServerOptions), HostSections);

    /// <summary>
    /// A key that no setting has ("Ads:PerDya", or the variable "KELU_ADS__PERDYA"), where it was found (a settings
    /// file's path, "the environment"), and the closest known key in the same form.
    /// </summary>
    public sealed record Unknown(string Key, string Where, string? Closest);

    /// <summary>
    /// The unknown keys of the JSON settings files among <paramref name="configuration"/>'s sources and of the
    /// KELU_* variables among <paramref name="environment"/>, each once, in that order.
    /// </summary>
    public static IReadOnlyList<Unknown> FindUnknown(IConfigurationRoot configuration, IEnumerable<KeyValuePair<string, string?>> environment)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(environment);
        var found = new List<Unknown>();
        foreach (var provider in configuration.Providers.OfType<JsonConfigurationProvider>())
        {
            if (FilePath(provider) is not { } path || !File.Exists(path))
            {
                continue;
            }

            List<string> keys;
            try
            {
                using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path),
                    new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
                keys = Kelu.Shared.KnownKeys.Paths(document.RootElement);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
            {
                continue; // the configuration itself reports a file it cannot read
            }

            found.AddRange(Known.Find(keys).Select(u => new Unknown(u.Key, path, u.Closest)));
        }

        var variables = new List<(string Key, string Name)>();
        foreach (var (name, value) in environment)
        {
            if (value is not null && name.StartsWith(Host.KeluServerApp.EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
            {
                var rest = name[Host.KeluServerApp.EnvironmentPrefix.Length..];
                if (!OtherVariables.Contains(rest, StringComparer.OrdinalIgnoreCase))
                {
                    variables.Add((rest.Replace("__", ":", StringComparison.Ordinal), name));
                }
            }
        }

        foreach (var u in Known.Find(variables.Select(v => v.Key)))
        {
            var name = variables.First(v => v.Key.Equals(u.Key, StringComparison.OrdinalIgnoreCase) ||
                                            v.Key.StartsWith(u.Key + ":", StringComparison.OrdinalIgnoreCase)).Name;
            // Named as it was given, a variable, with the suggestion in the same form.
            var variable = Host.KeluServerApp.EnvironmentPrefix + u.Key.Replace(":", "__", StringComparison.Ordinal).ToUpperInvariant();
            found.Add(new Unknown(name.Length == variable.Length ? name : variable, "the environment",
                u.Closest is null ? null : Host.KeluServerApp.EnvironmentPrefix + u.Closest.Replace(":", "__", StringComparison.Ordinal).ToUpperInvariant()));
        }

        return found;
    }

    /// <summary>
    /// Throws, naming the key (and the settings file that gave it), for a value that is not of its setting's kind: a
    /// number that is not one, a switch that is not true or false.
    /// </summary>
    public static void CheckValues(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        foreach (var (key, value) in configuration.AsEnumerable())
        {
            if (value is null || Known.ValueType(key) is not { } type)
            {
                continue;
            }

            var t = Nullable.GetUnderlyingType(type) ?? type;
            var kind = t == typeof(bool) ? (bool.TryParse(value.Trim(), out _) ? null : "true or false")
                : t == typeof(int) ? (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? null : "a whole number")
                : t == typeof(long) ? (long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? null : "a whole number")
                : t == typeof(double) || t == typeof(float) ? (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _) ? null : "a number")
                : null;
            if (kind is not null)
            {
                throw new InvalidOperationException("The setting '" + key + "' is '" + Shorten(value) + "'" + Source(configuration, key) + ": it must be " + kind + ".");
            }
        }
    }

    /// <summary>Throws when the configured secret is not of its documented form, 13 letters and digits; naming its length, never its text.</summary>
    public static void CheckSecret(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        if (configuration[nameof(ServerOptions.Secret)] is { Length: > 0 } secret && !IsSecret(secret))
        {
            // Its length and kind only: the secret itself is never shown.
            throw new InvalidOperationException("The setting 'Secret'" + Source(configuration, nameof(ServerOptions.Secret)) +
                                                " must be 13 letters and digits (A to Z, a to z, 0 to 9); it has " + secret.Length +
                                                " characters" + (secret.All(char.IsAsciiLetterOrDigit) ? "." : ", not all of them letters or digits."));
        }
    }

    /// <summary>Whether <paramref name="secret"/> has the documented form: 13 ASCII letters and digits.</summary>
    public static bool IsSecret(string secret) => secret is { Length: 13 } && secret.All(char.IsAsciiLetterOrDigit);

    // " in FILE" when the value comes from a JSON settings file; nothing for the environment, the command line or the embedder's values.
    private static string Source(IConfiguration configuration, string key)
    {
        if (configuration is not IConfigurationRoot root)
        {
            return "";
        }

        foreach (var provider in root.Providers.Reverse())
        {
            if (provider.TryGet(key, out _))
            {
                return provider is JsonConfigurationProvider json && FilePath(json) is { } path ? " in " + path : "";
            }
        }

        return "";
    }

    private static string? FilePath(JsonConfigurationProvider provider) =>
        provider.Source.Path is { } relative ? provider.Source.FileProvider?.GetFileInfo(relative).PhysicalPath ?? relative : null;

    private static string Shorten(string value) => value.Length <= 40 ? value : value[..40] + "…";
}
