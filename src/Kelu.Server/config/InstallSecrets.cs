using System.Security.Cryptography;
using System.Text.Json;

namespace Kelu.Server.Config;

/// <summary>
/// The per-install secret, key and initialisation vector shared by the game and its embedded server,
/// kept in a file only the user may read (mode 0600), and the path of the server's SQLite file.
/// </summary>
public sealed class InstallSecrets
{
    /// <summary>Name of the file holding the values, in the data folder.</summary>
    public const string FileName = "server-keys.json";

    /// <summary>Name of the server's SQLite file, in the data folder.</summary>
    public const string DatabaseFileName = "kelu-server.db";

    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private InstallSecrets(string secret, byte[] key, byte[] iv, string databasePath)
    {
        Secret = secret;
        Key = key;
        Iv = iv;
        DatabasePath = databasePath;
    }

    /// <summary>Application secret: 13 ASCII letters and digits.</summary>
    public string Secret { get; }

    /// <summary>16-byte AES key.</summary>
    public byte[] Key { get; }

    /// <summary>16-byte initialisation vector.</summary>
    public byte[] Iv { get; }

    /// <summary>Path of the server's SQLite file in the data folder.</summary>
    public string DatabasePath { get; }

    /// <summary>The user's data folder for Kelu, the game's (<see cref="Kelu.Shared.UserDataFolder"/>).</summary>
    public static string DefaultDataFolder() => Kelu.Shared.UserDataFolder.Path;

    /// <summary>
    /// Loads the values from <paramref name="dataFolder"/>, or generates and stores them on first run.
    /// A damaged file is set aside (renamed) and replaced by new values.
    /// </summary>
    public static InstallSecrets LoadOrCreate(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        var folder = Path.GetFullPath(dataFolder);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var file = Path.Combine(folder, FileName);
        var db = Path.Combine(folder, DatabaseFileName);

        if (File.Exists(file))
        {
            if (TryLoad(file, db) is { } loaded)
            {
                RestrictToUser(file);
                return loaded;
            }
            #pragma warning disable RS0030 // the name of a set-aside damaged file carries the wall-clock time
            File.Move(file, file + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture), overwrite: true);
            #pragma warning restore RS0030
        }

        var created = new InstallSecrets(
            RandomNumberGenerator.GetString(Alphabet, 13),
            RandomNumberGenerator.GetBytes(16),
            RandomNumberGenerator.GetBytes(16),
            db);
        var temp = file + ".tmp-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UserOnly;
        }

        using (var stream = new FileStream(temp, options))
        {
            JsonSerializer.Serialize(stream, new Dictionary<string, string>
            {
                ["secret"] = created.Secret,
                ["key"] = Convert.ToBase64String(created.Key),
                ["iv"] = Convert.ToBase64String(created.Iv),
            });
            stream.Flush(flushToDisk: true);
        }
        try
        {
            File.Move(temp, file, overwrite: false);
        }
        catch (IOException) when (File.Exists(file))
        {
            // Another process stored its values first: use those.
            File.Delete(temp);
            return TryLoad(file, db) ?? throw new InvalidOperationException("The key file " + file + " cannot be read.");
        }
        return created;
    }

    /// <summary>Describes the values without showing them.</summary>
    public override string ToString() => "InstallSecrets(" + DatabasePath + ")";

    private static InstallSecrets? TryLoad(string file, string db)
    {
        try
        {
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file));
            if (values is null || !values.TryGetValue("secret", out var secret) || secret.Length != 13 ||
                !secret.All(c => Alphabet.Contains(c, StringComparison.Ordinal)) ||
                !values.TryGetValue("key", out var key) || !values.TryGetValue("iv", out var iv))
            {
                return null;
            }

            return new InstallSecrets(secret, KeyText.Parse(key, "key"), KeyText.Parse(iv, "iv"), db);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static void RestrictToUser(string file)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        if ((File.GetUnixFileMode(file) & ~UserOnly) != 0)
        {
            File.SetUnixFileMode(file, UserOnly);
        }
    }
}
