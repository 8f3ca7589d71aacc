using System.Globalization;

namespace Kelu.Server.Config;

/// <summary>
/// One setting an operator may change at run time: its key (as stored and audited), what the console calls
/// it, its kind and bounds, the file setting it lays over, and how it is read from and written into the
/// options. Values travel as text ("true", "12", a URL).
/// </summary>
/// <param name="Key">The stored key ("ads.per_day", "network.admob.banner").</param>
/// <param name="Label">The name in the audit log and in error messages ("Daily limit", "admob banner").</param>
/// <param name="Field">The name beside the field in its form ("Daily limit", "Banner").</param>
/// <param name="Kind">What values the setting takes, and so how it is edited.</param>
/// <param name="Min">Numbers: the smallest value; texts: the shortest length.</param>
/// <param name="Max">Numbers: the largest value; texts: the longest length.</param>
/// <param name="FileKey">The file setting it overrides ("Ads:PerDay", "Ads:Units:0:Banner").</param>
/// <param name="Read">The value in force, as text.</param>
/// <param name="Write">Lays a value that <see cref="Normalize"/> accepted over the options.</param>
public sealed record Setting(
    string Key,
    string Label,
    string Field,
    SettingKind Kind,
    long Min,
    long Max,
    string FileKey,
    Func<AdmissionOptions, AdsOptions, string> Read,
    Action<AdmissionOptions, AdsOptions, string> Write)
{
    /// <summary>
    /// Checks and normalises a typed value; null with <paramref name="error"/> (a phrase that follows the
    /// label: "must be ...") when the value cannot be used.
    /// </summary>
    public string? Normalize(string? input, out string error)
    {
        error = "";
        var text = (input ?? "").Trim();
        switch (Kind)
        {
            case SettingKind.Flag:
                if (text is "true" or "on")
                {
                    return "true";
                }

                if (text is "" or "false" or "off")
                {
                    return "false";
                }

                error = "must be on or off";
                return null;
            case SettingKind.Number:
                if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= Min && n <= Max)
                {
                    return n.ToString(CultureInfo.InvariantCulture);
                }

                error = "must be a whole number from " + Min.ToString(CultureInfo.InvariantCulture) + " to " + Max.ToString(CultureInfo.InvariantCulture);
                return null;
            case SettingKind.Text:
                if (Fits(text) && IsPlainAscii(text, allowSpaces: true))
                {
                    return text;
                }

                error = "must be plain ASCII text (the game shows no other letters) of at most " + Max + " characters";
                return null;
            case SettingKind.Url:
                if (text.Length == 0 || (Fits(text) && IsPlainAscii(text, allowSpaces: false) &&
                    Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)))
                {
                    return text;
                }

                error = "must be empty or an http:// or https:// address of at most " + Max + " characters";
                return null;
            case SettingKind.Identifier:
                if (Fits(text) && IsPlainAscii(text, allowSpaces: false))
                {
                    return text;
                }

                error = "must be at most " + Max + " printable ASCII characters without blanks";
                return null;
            case SettingKind.Networks:
                return NormalizeNetworks(text, out error);
            case SettingKind.Proof:
                var proof = text.ToLowerInvariant();
                if (proof is AdsOptions.ClientProof or AdsOptions.NetworkProof || (proof.Length == 0 && Min == 0))
                {
                    return proof;
                }

                error = Min == 0 ? "must be client, network, or empty (as the general setting)" : "must be client or network";
                return null;
            case SettingKind.Order:
                var order = text.ToLowerInvariant();
                if (order is AdsOptions.ManualOrder or AdsOptions.RevenueOrder)
                {
                    return order;
                }

                error = "must be manual or revenue";
                return null;
            default:
                error = "is not a setting";
                return null;
        }
    }

    /// <summary>The mark before a network key in a <see cref="SettingKind.Networks"/> value that takes the network out of the rotation.</summary>
    public const char Removed = '-';

    /// <summary>The network keys of a <see cref="SettingKind.Networks"/> value, in order (removed ones with their mark).</summary>
    public static IReadOnlyList<string> SplitNetworks(string value) =>
        (value ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private string? NormalizeNetworks(string text, out string error)
    {
        var names = SplitNetworks(text);
        error = "";
        static string Bare(string n) => n.StartsWith(Removed) ? n[1..] : n;
        if (names.FirstOrDefault(n => Bare(n) is var b && (b.Length is 0 or > 32 || b[0] == Removed ||
            !b.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '_' or '-'))) is { } bad)
        {
            error = "must name networks by their keys (lower-case letters, digits, '-' or '_'), not \"" + bad + "\"";
            return null;
        }

        if (names.GroupBy(Bare, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1) is { } twice)
        {
            error = "must name each network once (" + twice.Key + " appears twice)";
            return null;
        }

        if (names.Count(n => !n.StartsWith(Removed)) < Min || names.Count > Max)
        {
            error = "must hold from " + Min + " to " + Max + " networks";
            return null;
        }

        return string.Join(',', names);
    }

    private bool Fits(string text) => text.Length >= Min && text.Length <= Max;

    private static bool IsPlainAscii(string text, bool allowSpaces) =>
        text.All(c => c < 0x7F && (c > ' ' || (allowSpaces && c == ' ')));
}
