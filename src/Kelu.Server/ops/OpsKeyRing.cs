using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;
using Kelu.Server.Config;
using Kelu.Server.Store;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Microsoft.AspNetCore.DataProtection.XmlEncryption;

namespace Kelu.Server.Ops;

/// <summary>
/// Keeps the console's data-protection keys (they seal its sign-in cookie and antiforgery tokens) in the
/// server's database, so that every server process on the same database accepts the same cookies, and
/// nothing is written to the user's home folder. The keys are stored enciphered (AES-GCM) under a key
/// derived from the server's own secret, key and initialisation vector, never in the clear.
/// </summary>
public sealed class OpsKeyRing : IXmlRepository, IXmlEncryptor
{
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private readonly IKeyStore store;
    private readonly byte[] sealingKey;

    /// <summary>A key ring over <paramref name="store"/>, sealed with a key derived from the server's settings.</summary>
    public OpsKeyRing(IKeyStore store, ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        this.store = store;
        var material = Encoding.UTF8.GetBytes((options.Secret ?? "") + "\n" + options.Key + "\n" + options.Iv);
        sealingKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, material, 32, info: Encoding.ASCII.GetBytes("kelu-ops-keyring"));
    }

    // Keys stored before the console's types had a namespace of their own name their opener by its old name.
    private const string OldDecryptorName = "Kelu.Server.OpsKeyRing+Decryptor,";

    /// <inheritdoc />
    public IReadOnlyCollection<XElement> GetAllElements() => Wait(store.LoadKeysAsync(CancellationToken.None))
        .Select(xml => XElement.Parse(xml.Replace(OldDecryptorName, typeof(Decryptor).FullName + ",", StringComparison.Ordinal)))
        .ToList();

    /// <inheritdoc />
    public void StoreElement(XElement element, string friendlyName)
    {
        ArgumentNullException.ThrowIfNull(element);
        Wait(store.StoreKeyAsync(string.IsNullOrEmpty(friendlyName) ? Guid.NewGuid().ToString("N") : friendlyName,
            element.ToString(SaveOptions.DisableFormatting), CancellationToken.None));
    }

    // The data-protection system asks synchronously, and seldom (at start and when its keys are due); the store's
    // writer and readers do not need the waiting thread.
    #pragma warning disable RS0030
    private static T Wait<T>(Task<T> task) => task.GetAwaiter().GetResult();
    #pragma warning restore RS0030

    /// <inheritdoc />
    public EncryptedXmlInfo Encrypt(XElement plaintextElement)
    {
        ArgumentNullException.ThrowIfNull(plaintextElement);
        var plain = Encoding.UTF8.GetBytes(plaintextElement.ToString(SaveOptions.DisableFormatting));
        var sealedBytes = new byte[NonceSize + TagSize + plain.Length];
        var nonce = sealedBytes.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(sealingKey, TagSize))
        {
            aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceSize + TagSize), sealedBytes.AsSpan(NonceSize, TagSize));
        }

        return new EncryptedXmlInfo(new XElement("sealed", Convert.ToBase64String(sealedBytes)), typeof(Decryptor));
    }

    private XElement Open(XElement encrypted)
    {
        var bytes = Convert.FromBase64String(encrypted.Value);
        var plain = new byte[bytes.Length - NonceSize - TagSize];
        using (var aes = new AesGcm(sealingKey, TagSize))
        {
            aes.Decrypt(bytes.AsSpan(0, NonceSize), bytes.AsSpan(NonceSize + TagSize), bytes.AsSpan(NonceSize, TagSize), plain);
        }

        return XElement.Parse(Encoding.UTF8.GetString(plain));
    }

    /// <summary>Opens what <see cref="Encrypt"/> sealed; made by the data-protection system from its name.</summary>
    public sealed class Decryptor(IServiceProvider services) : IXmlDecryptor
    {
        /// <inheritdoc />
        public XElement Decrypt(XElement encryptedElement) => services.GetRequiredService<OpsKeyRing>().Open(encryptedElement);
    }
}
