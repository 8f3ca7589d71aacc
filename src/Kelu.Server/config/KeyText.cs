namespace Kelu.Server.Config;

/// <summary>Reads 16-byte keys written as Base64 or as 32 hexadecimal digits.</summary>
public static class KeyText
{
    /// <summary>The bytes of <paramref name="text"/>; throws when it is not 16 bytes in either form.</summary>
    public static byte[] Parse(string? text, string settingName)
    {
        var t = (text ?? "").Trim();
        if (t.Length == 32 && t.All(Uri.IsHexDigit))
        {
            return Convert.FromHexString(t);
        }

        var buffer = new byte[24];
        if (Convert.TryFromBase64String(t, buffer, out var n) && n == 16)
        {
            return buffer[..16];
        }

        throw new InvalidOperationException(
            $"The setting '{settingName}' must be 16 bytes, written as Base64 or as 32 hexadecimal digits.");
    }
}
