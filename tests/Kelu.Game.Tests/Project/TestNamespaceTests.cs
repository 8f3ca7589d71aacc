/*
 * Compares the first namespace declared in each C# file of the test projects, bin and obj left
 * out, with the name built from the project's folder and the file's subfolders. Mismatches are
 * gathered in one list and asserted at the end, so a single run names them all.
 */
using System.Text.RegularExpressions;

namespace Kelu.Game.Tests.Project;

/// <summary>
/// Every test file's namespace is its project's name and its folders under the project, so that a
/// test's full name says where its file is (Kelu.Game.Tests.Ads.AdRigTests is tests/Kelu.Game.Tests/Ads/).
/// </summary>
public sealed partial class TestNamespaceTests
{
    [Fact]
    public void EveryTestFile_IsInTheNamespaceOfItsProjectAndFolders()
    {
        var tests = Path.Combine(RepositoryFolder.Root, "tests");
        var projects = Directory.GetFiles(tests, "*.csproj", SearchOption.AllDirectories).Select(Path.GetDirectoryName).ToList();
        // A floor on the projects found, like the one on files read further down: with nothing
        // enumerated, the list of wrong files would stay empty and the test would pass without
        // checking anything.
        Assert.True(projects.Count >= 5, "test projects found: " + projects.Count);

        var wrong = new List<string>();
        var read = 0;
        foreach (var project in projects)
        {
            var name = Path.GetFileName(project!);
            foreach (var file in Directory.GetFiles(project!, "*.cs", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(project!, file).Replace('\\', '/');
                if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal))
                {
                    continue;
                }

                // GetDirectoryName brings backslashes back on Windows, hence the second
                // replacement. "Ads/AdRigTests.cs" gives "Ads" and so "Kelu.Game.Tests.Ads"; a
                // file directly in the project gives an empty string and the bare project name.
                var folders = Path.GetDirectoryName(relative)!.Replace('\\', '/');
                var expected = folders.Length == 0 ? name : name + "." + folders.Replace('/', '.');
                var declared = NamespaceLine().Match(File.ReadAllText(file));
                read++;
                if (!declared.Success || declared.Groups[1].Value != expected)
                {
                    wrong.Add($"{name}/{relative}: {(declared.Success ? declared.Groups[1].Value : "no namespace")}, not {expected}");
                }
            }
        }

        Assert.True(read > 100, "test files read: " + read);
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*[;{]", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();
}
