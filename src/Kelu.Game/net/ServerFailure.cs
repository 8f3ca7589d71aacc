namespace Kelu.Game.Net;

/// <summary>Why a server request ended without a reply for its callback.</summary>
public enum ServerFailure
{
    /// <summary>No reply came: the transfer failed or timed out, the server answered with an error status, or no server is configured.</summary>
    Transfer,

    /// <summary>A reply came that could not be deciphered (a server with other keys, or no game server at all).</summary>
    Undecipherable,
}
