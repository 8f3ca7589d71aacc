using System.Xml.Linq;
using Kelu.Game.Screens;

namespace Kelu.Game.Tests.Project;

/// <summary>
/// The game library stands on the engine, the wire contract and the ad stand-ins only: it never
/// references the server, the desktop host, the window library or ASP.NET Core, neither in its
/// project file nor in the assembly the compiler made.
/// </summary>
public sealed class ProjectGraphTests
{
    /// <summary>What the game may reference, by project file.</summary>
    private static readonly string[] AllowedProjects = ["Kelu.Platform", "Kelu.AdSandbox", "Kelu.Protocol"];

    /// <summary>An assembly the game must not reference; with <paramref name="family"/>, nor any named under it.</summary>
    [Theory]
    [InlineData("Kelu.Server", true)]
    [InlineData("Kelu.Platform.Desktop", true)]
    [InlineData("Kelu", false)]
    [InlineData("Raylib-cs", true)]
    [InlineData("Microsoft.AspNetCore", true)]
    [InlineData("Microsoft.Extensions.Hosting", true)]
    public void TheGameAssembly_DoesNotReference(string forbidden, bool family)
    {
        var references = typeof(GameScreen).Assembly.GetReferencedAssemblies().Select(static a => a.Name ?? "").ToList();

        Assert.Contains("Kelu.Platform", references);
        Assert.DoesNotContain(references, r => r == forbidden || (family && r.StartsWith(forbidden + ".", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheGameProject_ReferencesTheEngineTheProtocolAndTheSandboxOnly()
    {
        var project = XDocument.Load(Path.Combine(RepositoryFolder.Root, "src", "Kelu.Game", "Kelu.Game.csproj"));
        var projects = project.Descendants("ProjectReference")
            .Select(static r => Path.GetFileNameWithoutExtension(((string?)r.Attribute("Include") ?? "").Replace('\\', '/')))
            .Order(StringComparer.Ordinal)
            .ToList();

        Assert.Equal(AllowedProjects.Order(StringComparer.Ordinal), projects);
        Assert.Empty(project.Descendants("FrameworkReference"));
        Assert.Empty(project.Descendants("PackageReference"));
    }
}
