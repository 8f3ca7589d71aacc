namespace Kelu.Platform.Store;

/// <summary>
/// The user's data folder for this game: settings, the log file, the install's identifiers. It
/// follows each platform's convention (<see cref="Kelu.Shared.UserDataFolder"/>): <c>$XDG_DATA_HOME/kelu</c>,
/// else <c>~/.local/share/kelu</c>, on Linux; <c>%APPDATA%\Kelu</c> on Windows;
/// <c>~/Library/Application Support/Kelu</c> on macOS; or the folder KELU_DATAFOLDER names.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "kelu";

    /// <summary>The variable that names the data folder itself, on every platform.</summary>
    public const string OverrideVariable = Kelu.Shared.UserDataFolder.OverrideVariable;

    /// <summary>Why KELU_DATAFOLDER cannot be used (it is a relative path); null when it is unset or absolute.</summary>
    public static string? OverrideProblem => Kelu.Shared.UserDataFolder.OverrideProblem();

    /// <summary>The folder as the environment gives it now; it may not exist yet.</summary>
    public static string Path => Kelu.Shared.UserDataFolder.Path;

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
}
