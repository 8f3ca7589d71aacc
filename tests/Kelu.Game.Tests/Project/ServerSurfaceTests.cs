using System.Reflection;
using System.Runtime.CompilerServices;
using Kelu.Server.Embedded;

namespace Kelu.Game.Tests.Project;

/// <summary>
/// The game's tests reach the server through its public surface only (the embedded server, its store's
/// reads, its settings), as the game does: the server shows its internals to no game project.
/// </summary>
public sealed class ServerSurfaceTests
{
    [Fact]
    public void TheServerAssembly_ShowsItsInternalsToNoGameProject()
    {
        var friends = typeof(EmbeddedServer).Assembly.GetCustomAttributes<InternalsVisibleToAttribute>()
            .Select(static a => a.AssemblyName).ToList();

        Assert.DoesNotContain(friends, f => f.StartsWith("Kelu.Game", StringComparison.Ordinal) || f == "Kelu");
    }
}
