namespace Kelu.Platform.Store;

/// <summary>
/// The user's data folder for this game: settings, the log file, the install's identifiers.
/// On Linux it is <c>$XDG_DATA_HOME/kelu</c> when that variable holds an absolute path,
/// else <c>~/.local/share/kelu</c>.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "kelu";

    /// <summary>The folder as the environment gives it now; it may not exist yet.</summary>
    public static string Path => Resolve(
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>Creates <paramref name="folder"/> if it is missing, private to the user, and returns it.</summary>
    public static string Ensure(string folder)
    {
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        return folder;
    }

    internal static string Resolve(string? xdgDataHome, string home)
    {
        if (OperatingSystem.IsWindows())
        {
            return System.IO.Path.Combine(
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);
        }
        // A relative XDG_DATA_HOME is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && System.IO.Path.IsPathRooted(xdgDataHome))
        {
            return System.IO.Path.Combine(xdgDataHome, AppFolderName);
        }
        if (string.IsNullOrEmpty(home))
        {
            // No home at all (a bare service account): keep data beside the temporary files.
            home = System.IO.Path.GetTempPath();
        }
        return System.IO.Path.Combine(home, ".local", "share", AppFolderName);
    }
}
