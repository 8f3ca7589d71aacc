using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text.Json;
using Kelu.Server.Config;

namespace Kelu.Server.Api;

/// <summary>
/// The networks' key sets, fetched from the cloud's key URL (URL/{network}/keys, with the app's reporting key for
/// the networks whose keys are shared secrets) and kept for <see cref="CloudLinkOptions.KeyCacheSeconds"/>. A key id
/// not in the kept set fetches the set again (at most <see cref="FetchesPerMinute"/> times a minute per network, so
/// forged ids cannot make the server hammer the network: past that the callback is answered "try later"); a failed
/// fetch trusts nothing, neither the old set for a new id nor the reply.
/// </summary>
public sealed partial class NetworkKeyCache(TimeProvider clock, ILogger<NetworkKeyCache> log) : IDisposable
{
    /// <summary>The most fetches of one network's set in a minute.</summary>
    public const int FetchesPerMinute = 10;
    private static readonly TimeSpan DownFor = TimeSpan.FromSeconds(60);

    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(5) };
    private readonly ConcurrentDictionary<string, Entry> sets = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, DateTimeOffset> lastTry = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, DateTimeOffset> failedAt = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SemaphoreSlim> fetching = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (long Minute, int Count)> fetchesInMinute = new(StringComparer.Ordinal);

    private sealed record Entry(IReadOnlyDictionary<string, NetworkKey> Keys, DateTimeOffset FetchedAt);

    /// <summary>Fetches of key sets so far (for the tests and the log).</summary>
    public int Fetches => fetches;

    private int fetches;

    /// <summary>The key <paramref name="keyId"/> of <paramref name="network"/>, fetching the set when it is not known yet.</summary>
    public async Task<(KeyLookup Lookup, NetworkKey? Key)> FindAsync(CloudLinkOptions cloud, string network, string keyId, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        var now = clock.GetUtcNow();
        if (sets.TryGetValue(network, out var kept) && now - kept.FetchedAt < TimeSpan.FromSeconds(Math.Max(1, cloud.KeyCacheSeconds)) &&
            kept.Keys.TryGetValue(keyId, out var known))
        {
            return (KeyLookup.Found, known);
        }

        var gate = fetching.GetOrAdd(network, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync(ct);
        try
        {
            // Another request may have fetched it meanwhile.
            if (sets.TryGetValue(network, out kept) && kept.FetchedAt >= now && kept.Keys.TryGetValue(keyId, out known))
            {
                return (KeyLookup.Found, known);
            }

            var minute = clock.GetUtcNow().ToUnixTimeMilliseconds() / 60_000;
            var (inMinute, count) = fetchesInMinute.GetValueOrDefault(network);
            if (inMinute == minute && count >= FetchesPerMinute)
            {
                // Fetched often this minute already (forged key ids?): not now; the network tries again later.
                return (KeyLookup.Unavailable, null);
            }

            fetchesInMinute[network] = (minute, inMinute == minute ? count + 1 : 1);

            var fetched = await FetchAsync(cloud, network, ct);
            if (fetched is null)
            {
                return (KeyLookup.Unavailable, null);
            }

            return fetched.Keys.TryGetValue(keyId, out known) ? (KeyLookup.Found, known) : (KeyLookup.Unknown, null);
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>True when the network's key set could not be fetched lately (its cloud is down, as far as the server can tell).</summary>
    public bool SeemsDown(string network) =>
        failedAt.TryGetValue(network, out var at) && clock.GetUtcNow() - at < DownFor &&
        !(sets.TryGetValue(network, out var kept) && kept.FetchedAt > at);

    /// <summary>Fetches the network's set when it was not tried in the last seconds; false when it cannot be fetched.</summary>
    public async Task<bool> ProbeAsync(CloudLinkOptions cloud, string network, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        if (lastTry.TryGetValue(network, out var tried) && clock.GetUtcNow() - tried < TimeSpan.FromSeconds(30))
        {
            return !SeemsDown(network);
        }

        var gate = fetching.GetOrAdd(network, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync(ct);
        try
        {
            return await FetchAsync(cloud, network, ct) is not null;
        }
        finally
        {
            gate.Release();
        }
    }

    private async Task<Entry?> FetchAsync(CloudLinkOptions cloud, string network, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        lastTry[network] = now;
        Interlocked.Increment(ref fetches);
        if (string.IsNullOrWhiteSpace(cloud.Url))
        {
            failedAt[network] = now;
            return null;
        }

        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, cloud.Url.TrimEnd('/') + "/" + Uri.EscapeDataString(network) + "/keys");
            if (cloud.ApiKey.Length > 0)
            {
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", cloud.ApiKey);
            }

            using var reply = await http.SendAsync(request, ct);
            if (!reply.IsSuccessStatusCode)
            {
                throw new HttpRequestException("the key set's URL answered " + (int)reply.StatusCode);
            }

            using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(ct));
            var keys = new Dictionary<string, NetworkKey>(StringComparer.Ordinal);
            foreach (var k in doc.RootElement.GetProperty("keys").EnumerateArray())
            {
                string? Text(string name) => k.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                if (NetworkKey.From(Text("keyId"), Text("alg"), Text("publicKey"), Text("secret")) is { } key)
                {
                    keys[key.KeyId] = key;
                }
            }

            var entry = new Entry(keys, clock.GetUtcNow());
            sets[network] = entry;
            LogFetched(log, network, keys.Count);
            return entry;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException
                                      && !ct.IsCancellationRequested)
        {
            failedAt[network] = clock.GetUtcNow();
            LogFetchFailed(log, network, e.Message);
            return null;
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        http.Dispose();
        foreach (var g in fetching.Values)
        {
            g.Dispose();
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Fetched the key set of {Network}: {Count} keys")]
    private static partial void LogFetched(ILogger log, string network, int count);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The key set of {Network} could not be fetched (its callbacks are refused until it can): {Reason}")]
    private static partial void LogFetchFailed(ILogger log, string network, string reason);
}
