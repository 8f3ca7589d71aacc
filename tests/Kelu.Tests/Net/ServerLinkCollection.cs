namespace Kelu.Tests.Net;

/// <summary>Tests that touch the client's process-wide settings, Server.instance or the log overlay.</summary>
public static class ServerLinkCollection
{
    public const string Name = SharedServicesCollection.Name;
}
