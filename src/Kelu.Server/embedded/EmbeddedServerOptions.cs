using Kelu.Server.Config;
using Kelu.Server.Ops;

namespace Kelu.Server.Embedded;

/// <summary>What the embedded server needs: the shared secret, key and initialisation vector and its SQLite file.</summary>
public sealed class EmbeddedServerOptions
{
    /// <summary>Application secret the game sends.</summary>
    public required string Secret { get; init; }

    /// <summary>16-byte AES key.</summary>
    public required byte[] Key { get; init; }

    /// <summary>16-byte initialisation vector.</summary>
    public required byte[] Iv { get; init; }

    /// <summary>Path of the SQLite file.</summary>
    public required string DatabasePath { get; init; }

    /// <summary>The operator token of the console at /ops; none turns the console off.</summary>
    public string? OpsToken { get; init; }

    /// <summary>Further settings by configuration key (for example "Ads:PerDay" or "Admission:Maintenance").</summary>
    public IDictionary<string, string?> Settings { get; init; } = new Dictionary<string, string?>();

    /// <summary>The server's clock; the system clock when null.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>Adds log providers; the embedded server logs nothing otherwise.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>Options from the per-install values of a data folder, with the log providers to add, if any.</summary>
    public static EmbeddedServerOptions From(InstallSecrets install, Action<ILoggingBuilder>? configureLogging = null)
    {
        ArgumentNullException.ThrowIfNull(install);
        return new EmbeddedServerOptions
        {
            Secret = install.Secret,
            Key = install.Key,
            Iv = install.Iv,
            DatabasePath = install.DatabasePath,
            OpsToken = OpsTokenFile.LoadOrCreate(Path.GetDirectoryName(install.DatabasePath)!),
            ConfigureLogging = configureLogging,
        };
    }
}
