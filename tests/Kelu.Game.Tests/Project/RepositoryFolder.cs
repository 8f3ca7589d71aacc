namespace Kelu.Game.Tests.Project;

/// <summary>The repository the tests were built from.</summary>
internal static class RepositoryFolder
{
    private static readonly Lazy<string> Found = new(Find);

    /// <summary>The folder holding Kelu.slnx, found upwards from the test's output folder.</summary>
    public static string Root => Found.Value;

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kelu.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("Kelu.slnx not found above " + AppContext.BaseDirectory);
    }
}
