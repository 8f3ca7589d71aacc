namespace Kelu.Game.Net;

/// <summary>Why a server request ended without a granted reply.</summary>
public enum ServerFailure
{
    /// <summary>No reply came: the transfer failed, the server answered with an error status, or no server is configured.</summary>
    Transfer,

    /// <summary>No reply came within the client's time limit.</summary>
    Timeout,

    /// <summary>A reply came that could not be deciphered or read (a server with other keys, or no game server at all).</summary>
    Undecipherable,

    /// <summary>The server read the request and refused it; the answer's reason says why and its record what the device may do now.</summary>
    Refused,
}
