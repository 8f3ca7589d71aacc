namespace Kelu.Protocol;

/// <summary>Why a reply body could not be deciphered.</summary>
public enum DecryptError
{
    /// <summary>The body was deciphered.</summary>
    None = 0,

    /// <summary>The body is not valid Base64 text.</summary>
    NotBase64 = 1,

    /// <summary>The decoded bytes are not a whole, non-zero number of cipher blocks.</summary>
    BadLength = 2,

    /// <summary>The last block does not end in valid PKCS#7 padding.</summary>
    BadPadding = 3,
}
