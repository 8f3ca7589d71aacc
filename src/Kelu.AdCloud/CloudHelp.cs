namespace Kelu.AdCloud;

/// <summary>The text of --help.</summary>
internal static class CloudHelp
{
    public static string Text(string settings) => $$"""
        Kelu.AdCloud: the seven ad networks' servers (stand-ins): their published signing keys, signed reward
        callbacks to the app's server when a rewarded view completes, and a reporting API.

        Options:
          --port N               port on 127.0.0.1 (default 5090; 0: a free one)
          --callback-url URL     the app's reward callback URL; "{network}" becomes the network key
                                 (the game server's is http://HOST:PORT/ads/callback/{network})
          --api-key KEY          the app's reporting key (also KELU_CLOUD_API_KEY): reads the reports and
                                 the HMAC networks' shared secrets
          --sandbox-settings F   the ad sandbox's settings file with the test modes (default {{settings}})
          --help                 this text

        Networks signing with ECDSA P-256 (keys public): admob, unity, adlov, fb.
        Networks signing with HMAC-SHA256 (shared secret): adcol, vu, is.
        Test modes, per network in ad-sandbox.json ("Callback" in a network's entry under "Networks", or under "Default"):
          {{string.Join(", ", Enum.GetNames<CallbackMode>())}}; "CallbackDelaySeconds" (default 5).

        API: GET /{network}/keys, POST /{network}/ads, POST /{network}/ads/{id}/shown,
             POST /{network}/ads/{id}/complete, GET /{network}/report?from=DAY&to=DAY, GET /report,
             POST /{network}/rotate, GET /health
        """;
}
