using Microsoft.Data.Sqlite;

namespace Kelu.Server.Tests;

/// <summary>
/// A data folder of a test's own under the system's temporary folder: a server's database, secrets and
/// settings, or a game's. Disposing clears SQLite's connection pools first (a pooled connection keeps
/// its database file open, and a folder with an open file cannot always be removed), then removes the
/// folder, unless <see cref="Keep"/> asked to leave it for a look after a failure. Shared by the
/// server's tests and the game's.
/// </summary>
public sealed class TempDataFolder : IDisposable
{
    private bool keep;

    public TempDataFolder(string prefix = "kelu-test-") => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    /// <summary>A path inside the folder (nothing is made).</summary>
    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>Leaves the folder where it is when disposed (the test failed and its files tell why).</summary>
    public void Keep() => keep = true;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (keep)
        {
            return;
        }

        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file still held by a process that has not quite gone; the system's temporary folder is cleaned in time.
        }
    }
}
