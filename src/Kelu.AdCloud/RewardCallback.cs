using System.Text;

namespace Kelu.AdCloud;

/// <summary>
/// A network's reward callback for one completed rewarded view, as the query string of a GET to the app's
/// callback URL: network, ad_unit, reward_amount, reward_item, timestamp (Unix milliseconds), transaction_id,
/// user_id, custom_data (the app's data for the view: its claim token) and key_id, in that order, each
/// percent-encoded; then signature, over the exact text before "&amp;signature=".
/// </summary>
public sealed record RewardCallback(string Network, string AdUnit, int RewardAmount, string RewardItem, long Timestamp,
    string TransactionId, string UserId, string CustomData)
{
    /// <summary>The part of the query that is signed, naming the key <paramref name="keyId"/>.</summary>
    public string SignedText(string keyId)
    {
        var text = new StringBuilder();
        void Add(string name, string value)
        {
            text.Append(text.Length == 0 ? "" : "&").Append(name).Append('=').Append(Uri.EscapeDataString(value));
        }

        Add("network", Network);
        Add("ad_unit", AdUnit);
        Add("reward_amount", SigningKey.Number(RewardAmount));
        Add("reward_item", RewardItem);
        Add("timestamp", SigningKey.Number(Timestamp));
        Add("transaction_id", TransactionId);
        Add("user_id", UserId);
        Add("custom_data", CustomData);
        Add("key_id", keyId);
        return text.ToString();
    }

    /// <summary>The whole query, signed by <paramref name="key"/> (<paramref name="spoil"/>: with a signature that does not verify).</summary>
    public string Query(SigningKey key, bool spoil = false)
    {
        ArgumentNullException.ThrowIfNull(key);
        var signed = SignedText(key.KeyId);
        var signature = key.Sign(signed);
        if (spoil)
        {
            // One character changed: the right length and alphabet, the wrong value.
            signature = (signature[0] == 'a' ? "b" : "a") + signature[1..];
        }

        return signed + "&signature=" + Uri.EscapeDataString(signature);
    }
}
