using System.Collections;

namespace Kelu.Protocol;

/// <summary>
/// The six request headers in sending order (app, version, secret, device, adid, platform), read-only so
/// that one set can be handed to every request of the same device.
/// </summary>
internal sealed class RequestHeaders : IReadOnlyList<KeyValuePair<string, string>>
{
    private readonly KeyValuePair<string, string>[] pairs;

    public RequestHeaders(string app, string version, string secret, string deviceId, string advertiseId)
    {
        DeviceId = deviceId;
        AdvertiseId = advertiseId;
        pairs =
        [
            new(ProtocolNames.AppHeader, app),
            new(ProtocolNames.VersionHeader, version),
            new(ProtocolNames.SecretHeader, secret),
            new(ProtocolNames.DeviceHeader, deviceId),
            new(ProtocolNames.AdIdHeader, advertiseId),
            new(ProtocolNames.PlatformHeader, ProtocolNames.PlatformValue),
        ];
    }

    public string DeviceId { get; }

    public string AdvertiseId { get; }

    public int Count => pairs.Length;

    public KeyValuePair<string, string> this[int index] => pairs[index];

    public bool IsFor(string deviceId, string advertiseId) =>
        string.Equals(DeviceId, deviceId, StringComparison.Ordinal) && string.Equals(AdvertiseId, advertiseId, StringComparison.Ordinal);

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => ((IEnumerable<KeyValuePair<string, string>>)pairs).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
