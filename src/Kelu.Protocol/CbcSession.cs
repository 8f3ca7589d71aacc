using System.Security.Cryptography;

namespace Kelu.Protocol;

/// <summary>
/// One thread's AES-128-CBC encryptor, kept open between messages with its own buffers. The one-shot
/// methods of <see cref="Aes"/> set up a new cipher context for every message, which costs about as much
/// as enciphering a request itself; this one is set up once and put back to the initialisation vector
/// after each message. Padding (PKCS#7) is added here, so the transform sees whole blocks only.
/// Not thread-safe: each thread has its own.
/// </summary>
internal sealed class CbcSession : IDisposable
{
    private readonly Aes aes;
    private readonly byte[] key;
    private readonly byte[] iv;
    private ICryptoTransform encryptor;
    private byte[] plain = new byte[256];
    private byte[] cipher = new byte[256];

    public CbcSession(byte[] key, byte[] iv)
    {
        this.key = key;
        this.iv = iv;
        aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.None;
        encryptor = aes.CreateEncryptor(key, iv);
    }

    /// <summary>
    /// Enciphers <paramref name="text"/> with PKCS#7 padding; the cipher text is in this session's buffer,
    /// valid until its next call.
    /// </summary>
    public ReadOnlySpan<byte> Encrypt(ReadOnlySpan<byte> text)
    {
        var length = MessageCipher.CipherLength(text.Length);
        if (plain.Length < length)
        {
            plain = new byte[Math.Max(length, plain.Length * 2)];
            cipher = new byte[plain.Length];
        }

        text.CopyTo(plain);
        var pad = (byte)(length - text.Length);
        plain.AsSpan(text.Length, pad).Fill(pad);
        var done = false;
        try
        {
            var written = encryptor.TransformBlock(plain, 0, length, cipher, 0);
            // Back to the initialisation vector for the next message (an empty final block writes nothing).
            encryptor.TransformFinalBlock(plain, 0, 0);
            done = written == length;
        }
        finally
        {
            if (!done)
            {
                // A transform left part-way through a message is not used again.
                encryptor.Dispose();
                encryptor = aes.CreateEncryptor(key, iv);
            }
        }

        if (!done)
        {
            throw new CryptographicException("The cipher wrote less than the whole message.");
        }

        return cipher.AsSpan(0, length);
    }

    public void Dispose()
    {
        encryptor.Dispose();
        aes.Dispose();
    }
}
