namespace Kelu.AdCloud;

/// <summary>How a network signs its reward callbacks.</summary>
public enum SigningScheme
{
    /// <summary>ECDSA over P-256 with SHA-256; the public keys are published at the network's key URL for anyone.</summary>
    EcdsaP256,

    /// <summary>HMAC-SHA256 with a secret shared with the app; the key URL gives it to the app's reporting key alone.</summary>
    HmacSha256,
}
