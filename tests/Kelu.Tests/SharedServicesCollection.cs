namespace Kelu.Tests;

/// <summary>
/// Tests that run the game's screens or touch its shared services (the server client's
/// settings, Server.instance, AdManager.instance, the log overlay) run one at a time: those
/// services are single process-wide instances, as the game has them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedServicesCollection
{
    public const string Name = "Shared services";
}
