namespace Kelu.Server.Api;

/// <summary>
/// Reward claim identifiers of earlier versions, which wrote a row per claim: "c" and 32 hexadecimal digits.
/// Such rows stay creditable until they expire; new claims are <see cref="ClaimTokens"/>.
/// </summary>
public static class CallIds
{
    private static readonly System.Buffers.SearchValues<char> Hex = System.Buffers.SearchValues.Create("0123456789abcdef");

    /// <summary>True when <paramref name="id"/> has the form of an identifier earlier versions issued.</summary>
    public static bool IsWellFormed(string? id) =>
        id is { Length: 33 } && id[0] == 'c' && id.AsSpan(1).ContainsAnyExcept(Hex) == false;
}
