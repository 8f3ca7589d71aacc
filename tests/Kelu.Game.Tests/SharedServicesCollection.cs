namespace Kelu.Tests;

/// <summary>
/// Tests that run the game's screens, its server client or its ad manager run one at a time:
/// Server.instance, AdManager.instance and the log overlay's instance are single process-wide
/// instances, as the game has them (an ad manager sends through the latest server client, and a
/// logged line lands on the latest overlay, whichever engine they belong to). Everything else an
/// engine uses (settings store, random source, device identity, sandbox, client settings) is its
/// own, so tests that need none of those instances run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedServicesCollection
{
    public const string Name = "Shared services";
}
