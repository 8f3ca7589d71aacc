using Microsoft.Data.Sqlite;

namespace Kelu.Server.Tests;

/// <summary>
/// A data folder of one test's own (made empty, under the system's temporary folder), removed with all it holds when
/// the test is done. SQLite's connection pools are cleared first, so that no pooled connection keeps a file of it
/// open (the removal would fail, or leave the file behind).
/// </summary>
public sealed class TempDataFolder : IDisposable
{
    /// <summary>Makes the folder; <paramref name="name"/> is in its name, to tell whose a folder left behind was.</summary>
    public TempDataFolder(string name) => Path = Directory.CreateTempSubdirectory("kelu-" + name + "-").FullName;

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    /// <summary>The path of <paramref name="name"/> inside the folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <inheritdoc />
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Removed by the test itself, or a file still held by a process it started: the system's temporary files.
        }
    }
}
