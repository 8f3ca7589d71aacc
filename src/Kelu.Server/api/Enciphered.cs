using Kelu.Protocol;

namespace Kelu.Server.Api;

/// <summary>
/// A reply of record type <typeparamref name="T"/>, written as its JSON text enciphered with the server's
/// key, as plain text; or a reply of that type enciphered before (the kept ad configuration), as it is.
/// </summary>
public sealed class Enciphered<T> : IResult, IEncipheredReply
    where T : class
{
    private readonly T? reply;
    private readonly string? text;

    internal Enciphered(T? reply, string? text)
    {
        this.reply = reply;
        this.text = text;
    }

    /// <inheritdoc />
    ServerReply? IEncipheredReply.Record => reply as ServerReply;

    /// <inheritdoc />
    public Task ExecuteAsync(HttpContext httpContext)
    {
        ArgumentNullException.ThrowIfNull(httpContext);
        var body = text ?? httpContext.RequestServices.GetRequiredService<ServerState>().Cipher.Encrypt(ApiEndpoints.Serialize(reply!));
        return Results.Text(body, "text/plain").ExecuteAsync(httpContext);
    }
}

/// <summary>A reply before it is enciphered, as the checks around the handlers see it.</summary>
internal interface IEncipheredReply
{
    /// <summary>The reply record; null for a reply enciphered before.</summary>
    ServerReply? Record { get; }
}

/// <summary>Makes <see cref="Enciphered{T}"/> replies.</summary>
public static class Enciphered
{
    /// <summary>The reply record, enciphered when it is written.</summary>
    public static Enciphered<T> Of<T>(T reply)
        where T : class => new(reply ?? throw new ArgumentNullException(nameof(reply)), null);

    /// <summary>A reply of type <typeparamref name="T"/> enciphered before, written unchanged.</summary>
    public static Enciphered<T> Kept<T>(string text)
        where T : class => new(null, text ?? throw new ArgumentNullException(nameof(text)));
}
