using Kelu.Platform.Store;

namespace Kelu.Tests.Services;

public class DataFolderTests
{
    [Theory]
    [InlineData("/data/home", "/home/ada", "/data/home/kelu")]
    [InlineData(null, "/home/ada", "/home/ada/.local/share/kelu")]
    [InlineData("", "/home/ada", "/home/ada/.local/share/kelu")]
    [InlineData("relative/data", "/home/ada", "/home/ada/.local/share/kelu")]
    public void Folder_FollowsXdgDataHome_ElseTheHomeFolder(string? xdgDataHome, string home, string expected)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Linux folder layout");

        Assert.Equal(expected, DataFolder.Resolve(xdgDataHome, home));
    }

    [Fact]
    public void Ensure_MakesAMissingFolderPrivateToTheUser()
    {
        using var temp = new TempFolder();
        var folder = Path.Combine(temp.Path, "a", "kelu");

        Assert.Equal(folder, DataFolder.Ensure(folder));

        Assert.True(Directory.Exists(folder));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        }
    }
}
