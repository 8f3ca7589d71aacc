using System.Reflection;

namespace Kelu.Game.Ui;

/// <summary>
/// The game's version as the build stamped it: a release's ("1.2.0", from release.sh), or
/// "0.0.0-dev" followed by the source's commit for a build from the source.
/// </summary>
public static class GameVersion
{
    /// <summary>The whole version, with the commit it was built from when the build knew it.</summary>
    public static string Full { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The version without the commit, as the menu shows it.</summary>
    public static string Release => Full.Split('+')[0];
}
