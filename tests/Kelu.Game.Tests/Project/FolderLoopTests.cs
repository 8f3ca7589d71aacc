namespace Kelu.Game.Tests.Project;

/// <summary>
/// No two folders of a project use each other, directly or round a longer loop: every project under src/ is read
/// (<see cref="FolderGraph"/>), and the allowed direction of each pair is in the README's layout section.
/// </summary>
public sealed class FolderLoopTests
{
    /// <summary>
    /// Uses that make loops still being taken apart, each the direction that is to go (the other is the allowed one),
    /// tolerated until its change lands; an entry whose use is gone fails the test, so that it is removed then.
    /// </summary>
    private static readonly (string Project, string From, string To)[] KnownLoops =
    [
        // The engine's core: the frame loop owns the scene and each subsystem, and they reach back for the engine.
        ("Kelu.Platform", "audio", "loop"),
        ("Kelu.Platform", "replay", "loop"),
        ("Kelu.Platform", "scene", "loop"),
        ("Kelu.Platform", "scene", "physics"),
        ("Kelu.Platform", "scene", "sequences"),
        ("Kelu.Platform", "sequences", "loop"),
        ("Kelu.Platform", "tween", "loop"),
        ("Kelu.Platform", "ui", "loop"),
    ];

    public static TheoryData<string> Projects()
    {
        var data = new TheoryData<string>();
        foreach (var project in Directory.EnumerateDirectories(Path.Combine(RepositoryFolder.Root, "src"))
                     .Where(static d => Directory.EnumerateFiles(d, "*.csproj").Any())
                     .Select(Path.GetFileName)
                     .Order(StringComparer.Ordinal))
        {
            data.Add(project!);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void NoTwoFoldersOfTheProject_UseEachOther(string project)
    {
        var graph = FolderGraph.Read(Path.Combine(RepositoryFolder.Root, "src", project));
        var known = KnownLoops.Where(k => k.Project == project).Select(static k => (k.From, k.To)).ToList();

        var loops = graph.Loops(known).Select(l => string.Join(" ↔ ", l) + Detail(graph, l)).ToList();
        var stale = known.Where(k => !graph.Has(k.From, k.To)).Select(static k => k.From + " → " + k.To).ToList();

        Assert.True(loops.Count == 0, project + ": folders that use each other: " + string.Join("; ", loops));
        Assert.True(stale.Count == 0, project + ": no longer a loop, remove it from the known loops: " + string.Join(", ", stale));
    }

    /// <summary>The reader sees every form of directive and every loop, pairs and longer ones: the check above can fail.</summary>
    [Theory]
    [InlineData("a:using P.B;|b:using P.A;", "a ↔ b")]
    [InlineData("a:using P.B;|b:using P.C;|c:using P.A;", "a ↔ b ↔ c")]
    [InlineData("a:global using P.B;|b:using static P.A.Helpers;", "a ↔ b")]
    [InlineData("a:using Alias = P.B.Thing;|b:@using P.A", "a ↔ b")]
    [InlineData("a:using P.B;|b:using System.Text;", "")]
    [InlineData("a:using P.B;|b:    using var x = Open();", "")]
    [InlineData("a:using P.B.Deep;|b:using P.A;", "a ↔ b")]
    public void TheReader_FindsLoopsInEachFormOfDirective(string files, string expected)
    {
        var folder = Directory.CreateTempSubdirectory("kelu-folders-").FullName;
        try
        {
            foreach (var file in files.Split('|'))
            {
                var (name, text) = (file[..file.IndexOf(':', StringComparison.Ordinal)], file[(file.IndexOf(':', StringComparison.Ordinal) + 1)..]);
                Directory.CreateDirectory(Path.Combine(folder, name));
                var extension = text.StartsWith('@') ? ".cshtml" : ".cs";
                File.WriteAllText(Path.Combine(folder, name, "F" + extension), text + "\n\nnamespace P." + name.ToUpperInvariant() + ";\n");
            }

            var loops = FolderGraph.Read(folder).Loops([]).Select(static l => string.Join(" ↔ ", l));

            Assert.Equal(expected, string.Join("; ", loops));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AKnownUse_HidesOnlyItself()
    {
        var folder = Directory.CreateTempSubdirectory("kelu-folders-").FullName;
        try
        {
            foreach (var (name, text) in new[] { ("a", "using P.B;\nusing P.C;"), ("b", "using P.A;"), ("c", "using P.A;") })
            {
                Directory.CreateDirectory(Path.Combine(folder, name));
                File.WriteAllText(Path.Combine(folder, name, "F.cs"), text + "\nnamespace P." + name.ToUpperInvariant() + ";\n");
            }

            var loops = FolderGraph.Read(folder).Loops([("a", "b")]).Select(static l => string.Join(" ↔ ", l));

            Assert.Equal(["a ↔ c"], loops);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // Which folder uses which inside a loop, to say where to look.
    private static string Detail(FolderGraph graph, string[] loop) =>
        " (" + string.Join(", ", loop.SelectMany(a => loop.Where(b => graph.Has(a, b)).Select(b => a + " → " + b))) + ")";
}
