/*
 * Holds MessageCipher to fixed cipher texts, to its reasons for refusing a body, and to its span
 * overload giving the same bytes as the one that returns an array. The tests create their own
 * cipher from one shared key and IV and dispose it. The last two reuse a single instance across
 * many messages and across threads, so state left over from one message would show in the next.
 */
namespace Kelu.Protocol.Tests;

public class MessageCipherTests
{
    /// <summary>
    /// Internal because RequestCodecTests builds its codec from the same pair, which lets the fixed
    /// vectors serve there too.
    /// </summary>
    internal static readonly byte[] Key = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");
    internal static readonly byte[] Iv = Convert.FromHexString("f0e0d0c0b0a090807060504030201000");

    // Cipher texts produced independently (openssl enc -aes-128-cbc) for the key and IV above.
    [Theory]
    [InlineData("""{"sp":"admob"}""", "GGlPdBwpk3Q1PpopQxU70Q==")]
    [InlineData("""{"sus":1, "ad":"vu"}""", "EuKk4gd9p2THIzrLc4dhkxS1XyHtyeedVOAQNwpLyzI=")]
    [InlineData("""{"call":77, "email":""}""", "0dsxusC39FJZ5Uhs8ZFT2Q3w84xylaHa2mVF8HpAoRY=")]
    public void Encrypt_MatchesFixedVector_AndDecryptReversesIt(string plain, string expected)
    {
        using var cipher = new MessageCipher(Key, Iv);

        Assert.Equal(expected, cipher.Encrypt(plain));
        Assert.True(cipher.TryDecrypt(expected, out var back, out var error));
        Assert.Equal(DecryptError.None, error);
        Assert.Equal(plain, back);
    }

    [Fact]
    public void Encrypt_TurnsNonAsciiCharactersIntoQuestionMarks()
    {
        using var cipher = new MessageCipher(Key, Iv);

        Assert.True(cipher.TryDecrypt(cipher.Encrypt("jos\u00e9@caf\u00e9.fr"), out var back, out _));
        Assert.Equal("jos?@caf?.fr", back);
    }

    /// <summary>
    /// The bad-length bodies are valid base64 that is not a whole number of blocks: 20 characters
    /// give 15 bytes, and 24 ending in one "=" give 17, either side of 16.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!", DecryptError.NotBase64)]
    [InlineData("GGlPdBwpk3Q1PpopQxU70Q=", DecryptError.NotBase64)]
    [InlineData("", DecryptError.BadLength)]
    [InlineData("AAECAwQFBgcICQoLDA0O", DecryptError.BadLength)]
    [InlineData("AAECAwQFBgcICQoLDA0ODxA=", DecryptError.BadLength)]
    // One block that deciphers to sixteen zero bytes: a zero padding byte is never valid.
    [InlineData("dwL8m3HGPSai8J31xEUQKg==", DecryptError.BadPadding)]
    public void TryDecrypt_ReportsWhyABodyCannotBeDeciphered(string body, DecryptError expected)
    {
        using var cipher = new MessageCipher(Key, Iv);

        Assert.False(cipher.TryDecrypt(body, out var text, out var error));
        Assert.Equal(expected, error);
        Assert.Equal("", text);
    }

    /// <summary>
    /// AES itself accepts a 24-byte key, so refusing it takes a check for exactly sixteen.
    /// </summary>
    [Fact]
    public void Constructor_RejectsKeysThatAreNotSixteenBytes()
    {
        Assert.Throws<ArgumentException>(() => new MessageCipher(new byte[24], Iv));
        Assert.Throws<ArgumentException>(() => new MessageCipher(Key, new byte[8]));
    }

    [Fact]
    public void EncryptBytesIntoASpan_GivesTheOneShotCipherText_ForEveryLengthAndMessageAfterMessage()
    {
        using var cipher = new MessageCipher(Key, Iv);
        // Sized for the longest message and reused without clearing, so only the first written
        // bytes belong to the current one.
        var destination = new byte[MessageCipher.CipherLength(700)];

        // Lengths on and around block boundaries, and past the open encryptor's first buffer (256 bytes).
        for (var length = 0; length <= 700; length += length < 70 ? 1 : 97)
        {
            // Adding the length makes the contents differ from one message to the next, so stale
            // output cannot pass for a fresh result. The cast keeps the low byte.
            var plain = Enumerable.Range(0, length).Select(i => (byte)(i * 7 + length)).ToArray();
            var written = cipher.EncryptBytes(plain, destination);

            Assert.Equal(MessageCipher.CipherLength(length), written);
            Assert.Equal(cipher.EncryptBytes(plain), destination[..written]);
        }
    }

    [Fact]
    public void EncryptBytesIntoASpan_MatchesTheFixedVector_OnEveryThread()
    {
        using var cipher = new MessageCipher(Key, Iv);
        var expected = Convert.FromBase64String("GGlPdBwpk3Q1PpopQxU70Q==");
        var plain = System.Text.Encoding.ASCII.GetBytes("""{"sp":"admob"}""");

        var wrong = 0;
        // The cipher is shared while each iteration owns its destination, so a mismatch points at
        // the cipher's own state. Failures are counted atomically and asserted once afterwards.
        Parallel.For(0, 64, _ =>
        {
            var destination = new byte[16];
            for (var i = 0; i < 100; i++)
            {
                if (cipher.EncryptBytes(plain, destination) != 16 || !destination.AsSpan().SequenceEqual(expected))
                {
                    Interlocked.Increment(ref wrong);
                }
            }
        });

        Assert.Equal(0, wrong);
    }
}
