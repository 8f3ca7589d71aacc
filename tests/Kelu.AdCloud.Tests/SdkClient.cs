/*
 * Plays both sides of a rewarded view for the tests: it posts an ad's steps to the cloud and
 * verifies the callbacks that result. An ad id from ServeAsync is passed to ShownAsync and then
 * CompleteAsync, a sequence WatchAsync runs whole. VerifiesAsync fetches the current key set on
 * each call, so its answer changes as keys rotate.
 */
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Kelu.AdCloud.Tests;

/// <summary>What an SDK stand-in says to its network's cloud, and what an app does with the cloud's keys, for the tests.</summary>
internal sealed class SdkClient(string baseUrl, string apiKey = "") : IDisposable
{
    /// <summary>
    /// Request paths are relative to this address, so they must not begin with a slash if the base
    /// URL has a path of its own.
    /// </summary>
    private readonly HttpClient http = new() { BaseAddress = new Uri(baseUrl) };

    public async Task<string> ServeAsync(string network, string format = "rewarded", string unit = "unit-r", string app = "Kelu")
    {
        using var reply = await http.PostAsJsonAsync(network + "/ads", new { app, unit, format }, TestContext.Current.CancellationToken);
        // Throws HttpRequestException on a refusal, since there is then no ad id to return; the
        // other requests hand back the status for the test to judge.
        reply.EnsureSuccessStatusCode();
        return (await reply.Content.ReadFromJsonAsync<JsonElement>(TestContext.Current.CancellationToken)).GetProperty("ad").GetString()!;
    }

    public async Task<int> ShownAsync(string network, string ad, long micros)
    {
        using var reply = await http.PostAsJsonAsync(network + "/ads/" + ad + "/shown", new { revenueMicros = micros }, TestContext.Current.CancellationToken);
        return (int)reply.StatusCode;
    }

    public async Task<int> CompleteAsync(string network, string ad, string user, string custom)
    {
        using var reply = await http.PostAsJsonAsync(network + "/ads/" + ad + "/complete", new { user, customData = custom },
            TestContext.Current.CancellationToken);
        return (int)reply.StatusCode;
    }

    /// <summary>Serves, shows and completes a rewarded view.</summary>
    public async Task WatchAsync(string network, string user, string custom, long micros = 12_000)
    {
        var ad = await ServeAsync(network);
        // Asserted here, so a setup step that fails is reported as such and not as a missing
        // callback.
        Assert.Equal(200, await ShownAsync(network, ad, micros));
        Assert.Equal(200, await CompleteAsync(network, ad, user, custom));
    }

    public async Task<(int Status, string Body)> GetAsync(string path, bool withKey)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (withKey)
        {
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", apiKey);
        }

        using var reply = await http.SendAsync(request, TestContext.Current.CancellationToken);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    /// <summary>Whether a callback's query verifies against the network's key set, as an app checks it.</summary>
    public async Task<bool> VerifiesAsync(string network, string query)
    {
        // The key is sent for all networks: HMAC sets require it.
        var (_, body) = await GetAsync(network + "/keys", withKey: true);
        var keys = JsonDocument.Parse(body).RootElement.GetProperty("keys").EnumerateArray().ToList();
        var cut = query.IndexOf("&signature=", StringComparison.Ordinal);
        // The signature covers the query's text as sent, still escaped, up to the signature
        // parameter, which must therefore come last.
        var signed = query[..cut];
        var signature = Uri.UnescapeDataString(query[(cut + "&signature=".Length)..]);
        var keyId = Param(query, "key_id");
        var key = keys.FirstOrDefault(k => k.GetProperty("keyId").GetString() == keyId);
        // FirstOrDefault gives a default JsonElement, of kind Undefined, when the key id is not
        // published, as after two rotations.
        if (key.ValueKind == JsonValueKind.Undefined)
        {
            return false;
        }

        var data = Encoding.UTF8.GetBytes(signed);
        if (key.GetProperty("alg").GetString() == "ES256")
        {
            using var ec = ECDsa.Create();
            ec.ImportSubjectPublicKeyInfo(Convert.FromBase64String(key.GetProperty("publicKey").GetString()!), out _);
            // Turns base64url into the padded base64 that .NET reads. A 64-byte signature has 86
            // characters, so two = are added; the outer % 4 adds none when the length already
            // fits.
            var raw = Convert.FromBase64String(signature.Replace('-', '+').Replace('_', '/') + new string('=', (4 - (signature.Length % 4)) % 4));
            // The signature is r and s side by side at fixed length, not DER.
            return ec.VerifyData(data, raw, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }

        // HMAC networks send the MAC as hex.
        var mac = HMACSHA256.HashData(Convert.FromBase64String(key.GetProperty("secret").GetString()!), data);
        return CryptographicOperations.FixedTimeEquals(mac, Convert.FromHexString(signature));
    }

    /// <summary>
    /// Splitting at the first = keeps later ones in the value. A missing name throws.
    /// </summary>
    public static string Param(string query, string name) =>
        Uri.UnescapeDataString(query.Split('&').Select(p => p.Split('=', 2)).First(p => p[0] == name)[1]);

    public void Dispose() => http.Dispose();
}
