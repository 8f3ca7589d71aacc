/*
 * Keeps one operator token per data folder, so later starts get the same token back. A usable
 * token file is read and returned. Otherwise a damaged one is set aside, and a new token is
 * written to a temporary file and renamed into place. That rename decides which process wins when
 * several start at once.
 */
using System.Security.Cryptography;
using Kelu.Server.Config;

namespace Kelu.Server.Ops;

/// <summary>The embedded server's per-install operator token, in a file beside its keys that only the user may read.</summary>
public static class OpsTokenFile
{
    /// <summary>Name of the token file in the data folder.</summary>
    public const string FileName = "ops-token";

    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The token of <paramref name="dataFolder"/>, made (32 random bytes, URL-safe Base64) on first use.</summary>
    public static string LoadOrCreate(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        var file = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        if (TryRead(file) is { } existing)
        {
            return existing;
        }

        // Still present after a failed read means the token was too short; left in place, it would
        // block the rename below, which does not overwrite.
        if (File.Exists(file))
        {
#pragma warning disable RS0030 // the name of a set-aside damaged file carries the wall-clock time
            File.Move(file, file + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture), overwrite: true);
#pragma warning restore RS0030
        }

        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // 32 bytes give 44 Base64 characters, the last one padding, so the token has 43.
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var temp = file + ".tmp-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            // Set at creation, so the token is not readable by others even briefly; the property
            // throws on Windows.
            options.UnixCreateMode = UserOnly;
        }

        // Both writers must be closed and the data on disk before the rename, or the final name
        // could point to a partial token.
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(token + "\n");
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        try
        {
            File.Move(temp, file, overwrite: false);
            return token;
        }
        catch (IOException) when (File.Exists(file))
        {
            // Another process made its token first: use that one.
            File.Delete(temp);
            return TryRead(file) ?? throw new InvalidOperationException("The operator token file " + file + " cannot be read.");
        }
    }

    private static string? TryRead(string file)
    {
        if (!File.Exists(file))
        {
            return null;
        }

        var token = File.ReadAllText(file).Trim();
        if (token.Length < OpsOptions.MinTokenLength)
        {
            return null;
        }

        // Mode 0644 leaves 0044 after the mask, so it is reset to 0600.
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(file) & ~UserOnly) != 0)
        {
            File.SetUnixFileMode(file, UserOnly);
        }

        return token;
    }
}
