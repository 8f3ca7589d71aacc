namespace Kelu.Shared;

/// <summary>
/// Where the game and its server keep the user's files (settings, log, the server's database and
/// keys), by each platform's convention: <c>$XDG_DATA_HOME/kelu</c> when that variable holds an
/// absolute path, else <c>~/.local/share/kelu</c> on Linux and other Unix systems;
/// <c>%APPDATA%\Kelu</c> on Windows; <c>~/Library/Application Support/Kelu</c> on macOS.
/// KELU_DATAFOLDER, an absolute path, names another folder on every platform (a tester's second
/// profile, a replay's scratch folder). One source compiled into the engine and into the server, so
/// the standalone server finds the files the game's embedded one made.
/// </summary>
internal static class UserDataFolder
{
    /// <summary>Names the data folder itself, instead of the platform's.</summary>
    public const string OverrideVariable = "KELU_DATAFOLDER";

    /// <summary>The kinds of system whose conventions differ.</summary>
    public enum Convention
    {
        Unix,
        Windows,
        MacOS,
    }

    /// <summary>The convention of the system this runs on.</summary>
    public static Convention Current =>
        OperatingSystem.IsWindows() ? Convention.Windows : OperatingSystem.IsMacOS() ? Convention.MacOS : Convention.Unix;

    /// <summary>The folder as this system and the environment give it now; it may not exist yet.</summary>
    public static string Path => Resolve(Current, Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    /// <summary>
    /// What is wrong with KELU_DATAFOLDER as the environment gives it now (a relative path, which would put the
    /// data wherever the program happens to be started from); null when it is unset or absolute.
    /// </summary>
    public static string? OverrideProblem() => OverrideProblem(Current, Environment.GetEnvironmentVariable);

    /// <summary>As <see cref="OverrideProblem()"/>, under <paramref name="convention"/>.</summary>
    public static string? OverrideProblem(Convention convention, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var chosen = environment(OverrideVariable);
        return string.IsNullOrEmpty(chosen) || IsAbsolute(convention, chosen)
            ? null
            : OverrideVariable + " is '" + chosen + "', a relative path: give an absolute path, or unset it to keep the data in the platform's data folder.";
    }

    /// <summary>
    /// The folder under <paramref name="convention"/>, from the environment's variables, the user's home
    /// folder and (Windows) the roaming application-data folder.
    /// </summary>
    public static string Resolve(Convention convention, Func<string, string?> environment, string home, string appData)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var chosen = environment(OverrideVariable);
        if (IsAbsolute(convention, chosen))
        {
            return chosen!;
        }

        switch (convention)
        {
            case Convention.Windows:
                if (string.IsNullOrEmpty(appData))
                {
                    appData = Join(convention, OrTemp(home), "AppData", "Roaming");
                }

                return Join(convention, appData, "Kelu");
            case Convention.MacOS:
                return Join(convention, OrTemp(home), "Library", "Application Support", "Kelu");
            default:
                // A relative XDG_DATA_HOME is invalid and must be ignored.
                var xdg = environment("XDG_DATA_HOME");
                return IsAbsolute(convention, xdg) ? Join(convention, xdg!, "kelu") : Join(convention, OrTemp(home), ".local", "share", "kelu");
        }
    }

    // No home at all (a bare service account): keep data beside the temporary files.
    private static string OrTemp(string home) => string.IsNullOrEmpty(home) ? System.IO.Path.GetTempPath() : home;

    private static bool IsAbsolute(Convention convention, string? path) =>
        !string.IsNullOrEmpty(path) && (convention == Convention.Windows
            ? (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/') || path.StartsWith(@"\\", StringComparison.Ordinal)
            : path[0] == '/');

    // Joined with the convention's separator, so each platform's answer can be checked on any other.
    private static string Join(Convention convention, string first, params string[] rest)
    {
        var separator = convention == Convention.Windows ? '\\' : '/';
        var path = first.TrimEnd('/', '\\');
        foreach (var part in rest)
        {
            path += separator + part;
        }

        return path;
    }
}
