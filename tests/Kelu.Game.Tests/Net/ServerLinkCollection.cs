namespace Kelu.Tests.Net;

/// <summary>Tests that run a server client (Server.instance) or the log overlay.</summary>
public static class ServerLinkCollection
{
    public const string Name = SharedServicesCollection.Name;
}
