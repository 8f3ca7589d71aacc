namespace Kelu.Tests.Net;

/// <summary>Tests that touch the client's process-wide settings, Server.instance or the log overlay run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServerLinkCollection
{
    public const string Name = "Server link";
}
