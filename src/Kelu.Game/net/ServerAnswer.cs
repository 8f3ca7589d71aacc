namespace Kelu.Game.Net;

/// <summary>
/// What one call of the server's API came to: granted with its reply record, refused with the server's
/// reason (the record, read all the same, says what the device may do now), or failed without a record
/// (<see cref="ServerFailure.Transfer"/>, <see cref="ServerFailure.Timeout"/>, <see cref="ServerFailure.Undecipherable"/>).
/// </summary>
public sealed class ServerAnswer<T>
    where T : class
{
    /// <summary>A granted call with its reply.</summary>
    public ServerAnswer(T reply)
        : this(reply ?? throw new ArgumentNullException(nameof(reply)), null, "")
    {
    }

    /// <summary>A refused call: its reply, read all the same, and the server's reason word.</summary>
    public ServerAnswer(T reply, string reason)
        : this(reply ?? throw new ArgumentNullException(nameof(reply)), ServerFailure.Refused, reason)
    {
    }

    /// <summary>A call without a record: <paramref name="failure"/> is not <see cref="ServerFailure.Refused"/>.</summary>
    public ServerAnswer(ServerFailure failure, string detail)
        : this(null, failure == ServerFailure.Refused ? throw new ArgumentException("A refusal carries its record.", nameof(failure)) : failure, detail)
    {
    }

    private ServerAnswer(T? reply, ServerFailure? failure, string reason)
    {
        Reply = reply;
        Failure = failure;
        Reason = reason ?? "";
    }

    /// <summary>The record read from the reply; null when none could be had.</summary>
    public T? Reply { get; }

    /// <summary>Null when the server granted the call; otherwise why it was not.</summary>
    public ServerFailure? Failure { get; }

    /// <summary>The server's reason word for a refusal ("" when it gave none), or a failure's error text.</summary>
    public string Reason { get; }

    public bool IsGranted => Failure is null;

    public bool IsRefused => Failure == ServerFailure.Refused;

    /// <summary>No reply came, or none could be read.</summary>
    public bool IsLost => Failure is ServerFailure.Transfer or ServerFailure.Timeout or ServerFailure.Undecipherable;

    public override string ToString() => Failure switch
    {
        null => "granted",
        ServerFailure.Refused => "refused (" + (Reason.Length > 0 ? Reason : "no reason given") + ")",
        { } f => f.ToString().ToLowerInvariant() + " (" + Reason + ")",
    };
}
