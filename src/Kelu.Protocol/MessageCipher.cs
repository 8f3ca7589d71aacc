using System.Security.Cryptography;
using System.Text;

namespace Kelu.Protocol;

/// <summary>
/// AES-128-CBC with PKCS#7 padding and a fixed initialisation vector, carried as Base64 text.
/// Text is encoded as 7-bit ASCII; characters outside ASCII become "?". Safe for concurrent use.
/// </summary>
public sealed class MessageCipher : IDisposable
{
    /// <summary>Size in bytes of the key and of the initialisation vector.</summary>
    public const int BlockSize = 16;

    private readonly byte[] key;
    private readonly byte[] iv;
    private readonly ThreadLocal<Aes> aes;
    private readonly ThreadLocal<CbcSession> sessions;

    /// <summary>Creates a cipher for a 16-byte key and a 16-byte initialisation vector.</summary>
    public MessageCipher(ReadOnlySpan<byte> key, ReadOnlySpan<byte> iv)
    {
        if (key.Length != BlockSize)
        {
            throw new ArgumentException("The key must be 16 bytes.", nameof(key));
        }

        if (iv.Length != BlockSize)
        {
            throw new ArgumentException("The initialisation vector must be 16 bytes.", nameof(iv));
        }

        this.key = key.ToArray();
        this.iv = iv.ToArray();
        // One AES object per thread: the one-shot methods are not documented as thread-safe.
        aes = new ThreadLocal<Aes>(CreateAes, trackAllValues: true);
        sessions = new ThreadLocal<CbcSession>(() => new CbcSession(this.key, this.iv), trackAllValues: true);
    }

    /// <summary>Enciphers <paramref name="text"/> and returns the cipher text as Base64.</summary>
    public string Encrypt(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToBase64String(EncryptBytes(ToAscii(text)));
    }

    /// <summary>Enciphers raw bytes (no text encoding); returns the cipher bytes.</summary>
    public byte[] EncryptBytes(ReadOnlySpan<byte> plain) => aes.Value!.EncryptCbc(plain, iv, PaddingMode.PKCS7);

    /// <summary>The size of the cipher text of <paramref name="plainLength"/> bytes: padded up to the next whole block.</summary>
    public static int CipherLength(int plainLength) => (plainLength / BlockSize + 1) * BlockSize;

    /// <summary>
    /// Enciphers raw bytes into <paramref name="destination"/>, which holds at least
    /// <see cref="CipherLength"/> bytes; returns the number written.
    /// </summary>
    public int EncryptBytes(ReadOnlySpan<byte> plain, Span<byte> destination)
    {
        var cipherText = EncryptInPlace(plain);
        cipherText.CopyTo(destination);
        return cipherText.Length;
    }

    /// <summary>
    /// Enciphers raw bytes on this thread's open encryptor; the cipher text lies in that encryptor's buffer,
    /// valid until this thread enciphers again, so the caller uses it at once.
    /// </summary>
    internal ReadOnlySpan<byte> EncryptInPlace(ReadOnlySpan<byte> plain) => sessions.Value!.Encrypt(plain);

    /// <summary>
    /// Deciphers Base64 cipher text. Returns false, with the reason in <paramref name="error"/>,
    /// when the body is not Base64, not a whole number of blocks, or badly padded.
    /// </summary>
    public bool TryDecrypt(string base64, out string text, out DecryptError error)
    {
        text = "";
        if (base64 is null) { error = DecryptError.NotBase64; return false; }
        var maxLength = base64.Length / 4 * 3 + 3;
        Span<byte> buffer = maxLength <= 1024 ? stackalloc byte[maxLength] : new byte[maxLength];
        if (!Convert.TryFromBase64String(base64, buffer, out var written))
        {
            error = DecryptError.NotBase64;
            return false;
        }
        if (written == 0 || written % BlockSize != 0)
        {
            error = DecryptError.BadLength;
            return false;
        }
        byte[] plain;
        try
        {
            plain = aes.Value!.DecryptCbc(buffer[..written], iv, PaddingMode.PKCS7);
        }
        catch (CryptographicException)
        {
            error = DecryptError.BadPadding;
            return false;
        }
        // ASCII decoding turns every byte above 0x7F into "?".
        text = Encoding.ASCII.GetString(plain);
        error = DecryptError.None;
        return true;
    }

    /// <summary>The text as 7-bit ASCII bytes, each character outside ASCII as "?" (0x3F).</summary>
    public static byte[] ToAscii(string text) => Encoding.ASCII.GetBytes(text);

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var a in aes.Values)
        {
            a.Dispose();
        }

        aes.Dispose();
        foreach (var s in sessions.Values)
        {
            s.Dispose();
        }

        sessions.Dispose();
    }

    private Aes CreateAes()
    {
        var a = Aes.Create();
        a.Key = key;
        return a;
    }
}
