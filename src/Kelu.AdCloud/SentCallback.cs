namespace Kelu.AdCloud;

/// <summary>One delivery of a callback: its transaction, the key that signed it, the app's answer (0: none) and the attempt.</summary>
public sealed record SentCallback(string Network, string TransactionId, string KeyId, int Status, int Attempt, string CustomData);
