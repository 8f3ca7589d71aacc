using Kelu.Server.Host;
using Microsoft.Extensions.FileProviders;

namespace Kelu.Server.Embedded;

/// <summary>
/// The settings a tester gives the embedded server: an optional "server.json" in the data folder,
/// with the keys of the standalone server's appsettings.json, and over it the KELU_* environment
/// (KELU_ADS__PERDAY=3 sets "Ads:PerDay"). Only the sections the embedded server lets a tester
/// change are taken (admission and ads); the secret, keys, store and addresses stay the
/// per-install ones the game shares with it, and any other key of the file is named in
/// <see cref="Ignored"/> (other KELU_* variables belong to the game itself).
/// </summary>
public sealed class EmbeddedServerSettings
{
    /// <summary>The settings file's name in the data folder.</summary>
    public const string FileName = "server.json";

    private static readonly string[] Sections = ["Admission", "Ads"];

    // The standalone server's settings, with the host's own sections that appsettings.json may carry.
    private static Kelu.Shared.KnownKeys Keys => Config.SettingKeys.Known;

    private EmbeddedServerSettings(Dictionary<string, string?> values, List<string> ignored, IReadOnlyList<(string Key, string? Closest)> unknown)
    {
        Values = values;
        Ignored = ignored;
        Unknown = unknown;
    }

    /// <summary>The settings by configuration key ("Ads:PerDay"), for <see cref="EmbeddedServerOptions.Settings"/>.</summary>
    public IReadOnlyDictionary<string, string?> Values { get; }

    /// <summary>Keys of the file that the embedded server does not take.</summary>
    public IReadOnlyList<string> Ignored { get; }

    /// <summary>
    /// Keys of the file, and KELU_ADMISSION__*/KELU_ADS__* variables, that no server setting has (a misspelt
    /// "Ads:PerDya"), each with the closest key the server knows.
    /// </summary>
    public IReadOnlyList<(string Key, string? Closest)> Unknown { get; }

    /// <summary>
    /// Reads "server.json" from <paramref name="dataFolder"/> (when it exists) and the KELU_*
    /// variables among <paramref name="environment"/>, the latter winning.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not valid JSON.</exception>
    public static EmbeddedServerSettings Read(string dataFolder, IEnumerable<KeyValuePair<string, string?>> environment)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(environment);
        var builder = new ConfigurationBuilder();
        var folder = Path.GetFullPath(dataFolder);
        var path = Path.Combine(folder, FileName);
        PhysicalFileProvider? files = null;
        if (File.Exists(path))
        {
            files = new PhysicalFileProvider(folder);
            builder.AddJsonFile(files, FileName, optional: false, reloadOnChange: false);
        }

        var variables = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in environment)
        {
            if (name.StartsWith(KeluServerApp.EnvironmentPrefix, StringComparison.OrdinalIgnoreCase) && value is not null)
            {
                variables[name[KeluServerApp.EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal)] = value;
            }
        }

        builder.AddInMemoryCollection(variables);
        IConfigurationRoot configuration;
        List<string> fileKeys = [];
        try
        {
            configuration = builder.Build();
            if (files is not null)
            {
                using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path),
                    new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
                fileKeys = Kelu.Shared.KnownKeys.Paths(document.RootElement);
            }
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or System.Text.Json.JsonException)
        {
            throw new InvalidDataException("The embedded server's settings file " + path + " is not valid JSON: " + e.Message, e);
        }
        finally
        {
            files?.Dispose();
        }

        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        var ignored = new List<string>();
        foreach (var (key, value) in configuration.AsEnumerable())
        {
            if (value is null)
            {
                continue;
            }

            if (Sections.Any(s => key.StartsWith(s + ":", StringComparison.OrdinalIgnoreCase)))
            {
                values[key] = value;
            }
            else if (!variables.ContainsKey(key))
            {
                ignored.Add(key);
            }
        }

        var unknown = Keys.Find(fileKeys.Concat(variables.Keys.Where(k => Sections.Any(s => k.StartsWith(s + ":", StringComparison.OrdinalIgnoreCase)))))
            .Select(u => (u.Key, u.Closest)).ToList();
        ignored.RemoveAll(k => unknown.Exists(u => k.Equals(u.Key, StringComparison.OrdinalIgnoreCase) ||
                                                   k.StartsWith(u.Key + ":", StringComparison.OrdinalIgnoreCase)));
        ignored.Sort(StringComparer.Ordinal);
        return new EmbeddedServerSettings(values, ignored, unknown);
    }
}
