using System.Net.Http.Json;
using System.Text.Json;
using Kelu.Platform.Log;

namespace Kelu.AdSandbox;

/// <summary>
/// What the SDK stand-ins tell their networks' servers (the networks' cloud) over loopback HTTP, as real SDKs tell
/// theirs: an ad served when it fills, its impression with what it earned when it shows, and a rewarded view watched
/// to the end with the app's user id and custom data (the claim token), which makes the network call the app's
/// server back. Everything goes off the frame loop and nothing waits for it; a cloud that cannot be reached is said
/// once per network in the log. A sandbox without a link (unit tests) tells nobody.
/// </summary>
public sealed class CloudLink : IDisposable
{
    private readonly Task<string?> baseUrl;
    private readonly string app;
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly HashSet<string> unreachable = new(StringComparer.Ordinal);

    /// <summary>A link to the cloud at <paramref name="baseUrl"/> (known once the task ends; null: no cloud) for <paramref name="app"/>.</summary>
    public CloudLink(Task<string?> baseUrl, string app = "Kelu")
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        this.baseUrl = baseUrl;
        this.app = app;
    }

    /// <summary>The network serves the ad; the task gives the network's id of it (null when the cloud did not answer).</summary>
    internal Task<string?> ServeAsync(SandboxAd ad) => Safely(ad.Network, async url =>
    {
        using var reply = await http.PostAsJsonAsync(url + ad.Network + "/ads", new { app, unit = ad.UnitId, format = Format(ad.Kind) });
        reply.EnsureSuccessStatusCode();
        return (await reply.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("ad").GetString();
    });

    /// <summary>The ad was shown, earning <paramref name="micros"/>.</summary>
    internal Task<string?> ShownAsync(SandboxAd ad, Task<string?> served, long micros) => Safely(ad.Network, async url =>
    {
        if (await served is not { } id)
        {
            return null;
        }

        using var reply = await http.PostAsJsonAsync(url + ad.Network + "/ads/" + id + "/shown", new { revenueMicros = micros });
        reply.EnsureSuccessStatusCode();
        return id;
    });

    /// <summary>The rewarded ad was watched to its end.</summary>
    internal Task<string?> CompletedAsync(SandboxAd ad, Task<string?> shown, Task dataReady) => Safely(ad.Network, async url =>
    {
        if (await shown is not { } id)
        {
            return null;
        }

        await dataReady;

        using var reply = await http.PostAsJsonAsync(url + ad.Network + "/ads/" + id + "/complete", new { user = ad.UserId, customData = ad.CustomData });
        reply.EnsureSuccessStatusCode();
        return id;
    });

    private async Task<string?> Safely(string network, Func<string, Task<string?>> call)
    {
        string? url;
        try
        {
            url = await baseUrl.ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            url = null;
        }

        if (string.IsNullOrEmpty(url))
        {
            return null;
        }

        try
        {
            return await Task.Run(() => call(url.EndsWith('/') ? url : url + "/")).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            bool first;
            lock (unreachable)
            {
                first = unreachable.Add(network);
            }

            if (first)
            {
                PlatformLog.Write("Ad sandbox: the " + network + " network's cloud did not take a report (" + e.Message + "); said once");
            }

            return null;
        }
    }

    private static string Format(SandboxAdKind kind) => kind switch
    {
        SandboxAdKind.Banner => "banner",
        SandboxAdKind.Interstitial => "interstitial",
        _ => "rewarded",
    };

    /// <inheritdoc />
    public void Dispose() => http.Dispose();
}
