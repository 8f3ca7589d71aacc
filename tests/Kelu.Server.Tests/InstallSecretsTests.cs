/*
 * Checks how InstallSecrets.LoadOrCreate creates, reloads, protects and replaces an installation's
 * key file. Each test has a randomly named folder to itself, which Dispose removes. Calling
 * LoadOrCreate twice on one folder is the main device: the first call has to write what the second
 * must read back.
 */
using Kelu.Server.Config;

namespace Kelu.Server.Tests;

public sealed class InstallSecretsTests : IDisposable
{
    /// <summary>
    /// Only the path is built here. The folder does not exist yet, so a first run also covers a
    /// missing folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kelu-keys-test-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void LoadOrCreate_GeneratesOnFirstRun_AndLoadsTheSameValuesAfterwards()
    {
        var first = InstallSecrets.LoadOrCreate(folder);
        var second = InstallSecrets.LoadOrCreate(folder);

        Assert.Matches("^[A-Za-z0-9]{13}$", first.Secret);
        Assert.Equal(16, first.Key.Length);
        Assert.Equal(16, first.Iv.Length);
        Assert.NotEqual(first.Key, first.Iv);
        Assert.Equal(first.Secret, second.Secret);
        Assert.Equal(first.Key, second.Key);
        Assert.Equal(first.Iv, second.Iv);
        Assert.Equal(Path.Combine(folder, InstallSecrets.DatabaseFileName), first.DatabasePath);
        // Text made from the object, as in a log line, must not carry the secret.
        Assert.DoesNotContain(first.Secret, first.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void LoadOrCreate_KeepsTheFileReadableByTheUserOnly()
    {
        if (OperatingSystem.IsWindows())
        {
            Assert.Skip("Unix file modes only");
            return;
        }
        InstallSecrets.LoadOrCreate(folder);
        var file = Path.Combine(folder, InstallSecrets.FileName);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // Lets other users read the file, so that the next load has to narrow the mode again: the
        // rule holds on loading and not just on creation.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        InstallSecrets.LoadOrCreate(folder);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    /// <summary>
    /// The three files fail at different checks: no JSON at all, a secret of 5 characters where 13
    /// are expected, and a key too short to give 16 bytes.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"secret":"short","key":"AAAAAAAAAAAAAAAAAAAAAA==","iv":"AAAAAAAAAAAAAAAAAAAAAA=="}""")]
    [InlineData("""{"secret":"Abcdefghijk12","key":"AAAA","iv":"AAAAAAAAAAAAAAAAAAAAAA=="}""")]
    public void LoadOrCreate_SetsADamagedFileAside_AndStartsAfresh(string damaged)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, InstallSecrets.FileName), damaged);

        var created = InstallSecrets.LoadOrCreate(folder);

        Assert.Equal(16, created.Key.Length);
        Assert.Single(Directory.GetFiles(folder, InstallSecrets.FileName + ".damaged-*"));
        // A further load returning the same secret shows that the replacement was written to disk
        // and not merely returned.
        Assert.Equal(created.Secret, InstallSecrets.LoadOrCreate(folder).Secret);
    }

    public void Dispose()
    {
        // A skipped test leaves no folder behind, and Directory.Delete throws on a missing one.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
