/*
 * Checks which folder holds the user's data under the Windows, macOS and Unix conventions. Most
 * tests call UserDataFolder.Resolve with made-up folders and variables, so the rules of one system
 * can be tested on another. One test then ties those rules to the real environment behind
 * DataFolder.Path, and the last makes a folder on disk and reads its permissions.
 */
using Kelu.Platform.Store;
using Kelu.Shared;

namespace Kelu.Platform.Tests.Services;

public class DataFolderTests
{
    /// <summary>
    /// An unset, empty or relative XDG_DATA_HOME is passed over: "relative/data" with the home
    /// /home/ada gives /home/ada/.local/share/kelu.
    /// </summary>
    [Theory]
    [InlineData("/data/home", "/home/ada", "/data/home/kelu")]
    [InlineData(null, "/home/ada", "/home/ada/.local/share/kelu")]
    [InlineData("", "/home/ada", "/home/ada/.local/share/kelu")]
    [InlineData("relative/data", "/home/ada", "/home/ada/.local/share/kelu")]
    public void Folder_FollowsXdgDataHome_ElseTheHomeFolder(string? xdgDataHome, string home, string expected) =>
        Assert.Equal(expected, Resolve(UserDataFolder.Convention.Unix, home, "", ("XDG_DATA_HOME", xdgDataHome)));

    /// <summary>
    /// Only the Unix row obeys XDG_DATA_HOME; the Windows and macOS rows that set it expect no
    /// effect. An empty roaming folder falls back to AppData\Roaming under the home folder, and a
    /// trailing backslash must not be doubled.
    /// </summary>
    public static TheoryData<string, string, string, string?, string> Platforms => new()
    {
        // convention, home, roaming application data, XDG_DATA_HOME, the folder
        { "Windows", @"C:\Users\ada", @"C:\Users\ada\AppData\Roaming", null, @"C:\Users\ada\AppData\Roaming\Kelu" },
        { "Windows", @"C:\Users\ada", @"D:\Profiles\ada\Roaming\", @"C:\xdg", @"D:\Profiles\ada\Roaming\Kelu" },
        { "Windows", @"C:\Users\ada", "", null, @"C:\Users\ada\AppData\Roaming\Kelu" },
        { "MacOS", "/Users/ada", "", null, "/Users/ada/Library/Application Support/Kelu" },
        { "MacOS", "/Users/ada", "", "/Users/ada/.xdg", "/Users/ada/Library/Application Support/Kelu" },
        { "Unix", "/home/ada", "", "/var/data", "/var/data/kelu" },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void Folder_FollowsEachPlatformsConvention(string convention, string home, string appData, string? xdg, string expected) =>
        Assert.Equal(expected, Resolve(Enum.Parse<UserDataFolder.Convention>(convention), home, appData, ("XDG_DATA_HOME", xdg)));

    /// <summary>
    /// The chosen folder is used as it stands, with no "kelu" added. Whether it is absolute has to
    /// be judged by the convention asked for, not by the system running the test, or the E:\ row
    /// would fail on Unix.
    /// </summary>
    [Theory]
    [InlineData("Unix", "/srv/kelu-profile-2", "/srv/kelu-profile-2")]
    [InlineData("MacOS", "/Volumes/usb/kelu", "/Volumes/usb/kelu")]
    [InlineData("Windows", @"E:\Kelu test", @"E:\Kelu test")]
    [InlineData("Unix", "relative/folder", "/home/ada/.local/share/kelu")]
    [InlineData("Windows", "relative", @"C:\Users\ada\AppData\Roaming\Kelu")]
    public void DataFolderVariable_NamesTheFolderOnEveryPlatform_WhenItIsAnAbsolutePath(string system, string chosen, string expected)
    {
        var convention = Enum.Parse<UserDataFolder.Convention>(system);
        var home = convention == UserDataFolder.Convention.Windows ? @"C:\Users\ada" : "/home/ada";
        var appData = convention == UserDataFolder.Convention.Windows ? @"C:\Users\ada\AppData\Roaming" : "";
        Assert.Equal(expected, Resolve(convention, home, appData, (UserDataFolder.OverrideVariable, chosen)));
    }

    [Fact]
    public void Path_IsThisPlatformsFolder()
    {
        // The expected folder is worked out from the same real inputs, so the test holds whatever
        // variables are set on this machine.
        var expected = UserDataFolder.Resolve(UserDataFolder.Current, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
        Assert.Equal(expected, DataFolder.Path);
        Assert.Equal(OperatingSystem.IsWindows() ? UserDataFolder.Convention.Windows :
            OperatingSystem.IsMacOS() ? UserDataFolder.Convention.MacOS : UserDataFolder.Convention.Unix, UserDataFolder.Current);
    }

    /// <summary>
    /// Answers one named variable and null for the others, so the real environment cannot influence
    /// a result.
    /// </summary>
    private static string Resolve(UserDataFolder.Convention convention, string home, string appData, (string Name, string? Value) variable) =>
        UserDataFolder.Resolve(convention, name => name == variable.Name ? variable.Value : null, home, appData);

    [Fact]
    public void Ensure_MakesAMissingFolderPrivateToTheUser()
    {
        using var temp = new TempFolder();
        // Two levels are missing, so Ensure has to make the parent as well.
        var folder = Path.Combine(temp.Path, "a", "kelu");

        Assert.Equal(folder, DataFolder.Ensure(folder));

        Assert.True(Directory.Exists(folder));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        }
    }
}
