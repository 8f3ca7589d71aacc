namespace Kelu.AdCloud;

/// <summary>The seven networks and how each signs: the networks differ, as real ones do.</summary>
public static class NetworkSchemes
{
    /// <summary>Every network key with its signing scheme.</summary>
    public static readonly IReadOnlyDictionary<string, SigningScheme> All = new Dictionary<string, SigningScheme>(StringComparer.Ordinal)
    {
        ["admob"] = SigningScheme.EcdsaP256,
        ["unity"] = SigningScheme.EcdsaP256,
        ["adlov"] = SigningScheme.EcdsaP256,
        ["fb"] = SigningScheme.EcdsaP256,
        ["adcol"] = SigningScheme.HmacSha256,
        ["vu"] = SigningScheme.HmacSha256,
        ["is"] = SigningScheme.HmacSha256,
    };
}
