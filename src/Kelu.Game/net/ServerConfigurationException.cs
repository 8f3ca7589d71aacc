namespace Kelu.Game.Net;

/// <summary>A server-client setting is missing or cannot be used; the message says which and why.</summary>
public sealed class ServerConfigurationException : Exception
{
    public ServerConfigurationException()
    {
    }

    public ServerConfigurationException(string message) : base(message)
    {
    }

    public ServerConfigurationException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
