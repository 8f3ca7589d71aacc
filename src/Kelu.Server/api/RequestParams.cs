using System.Globalization;
using System.Text.Json;
using Kelu.Protocol;

namespace Kelu.Server.Api;

/// <summary>The deciphered parameters of a request: the members of its JSON object.</summary>
public sealed class RequestParams
{
    private readonly Dictionary<string, JsonElement> members;

    private RequestParams(Dictionary<string, JsonElement> members) => this.members = members;

    /// <summary>A request without parameters.</summary>
    public static RequestParams Empty { get; } = new([]);

    /// <summary>
    /// Deciphers and parses the query parameter; null (with <paramref name="problem"/>) when it is not
    /// Base64, not a whole number of blocks, badly padded, or not a JSON object.
    /// </summary>
    public static RequestParams? Parse(string? d, MessageCipher cipher, out string problem)
    {
        problem = "";
        if (string.IsNullOrEmpty(d))
        {
            return Empty;
        }

        if (!cipher.TryDecrypt(d, out var text, out var error))
        {
            problem = "parameters not deciphered: " + error;
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "parameters are not a JSON object";
                return null;
            }
            var map = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            // The first of repeated members counts.
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Reading every name and string now turns a lone surrogate escape into a refusal here,
                // not an exception in a handler.
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    _ = p.Value.GetString();
                }

                map.TryAdd(p.Name, p.Value.Clone());
            }
            return new RequestParams(map);
        }
        catch (JsonException)
        {
            problem = "parameters are not JSON";
            return null;
        }
        catch (InvalidOperationException)
        {
            problem = "parameters hold a string that is not valid text";
            return null;
        }
    }

    /// <summary>A member as text: a string as it stands, a number as its literal; null when absent or of another kind.</summary>
    public string? Text(string name)
    {
        if (!members.TryGetValue(name, out var e))
        {
            return null;
        }

        return e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Number => e.GetRawText(),
            _ => null,
        };
    }

    /// <summary>A member as a 32-bit integer (a number, or a string holding one); null otherwise.</summary>
    public int? WholeNumber(string name)
    {
        if (!members.TryGetValue(name, out var e))
        {
            return null;
        }

        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n))
        {
            return n;
        }

        if (e.ValueKind == JsonValueKind.String &&
            int.TryParse(e.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n))
        {
            return n;
        }

        return null;
    }
}
