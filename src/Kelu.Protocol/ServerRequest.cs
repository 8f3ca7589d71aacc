namespace Kelu.Protocol;

/// <summary>A request ready to send: the full URL, the headers in sending order, and the plain JSON.</summary>
/// <param name="Url">Base URL + API name + ".php", plus "?d=" and the percent-encoded cipher text when there are parameters.</param>
/// <param name="Headers">The six headers in order: app, version, secret, device, adid, platform.</param>
/// <param name="Json">The plain JSON object that was enciphered; "" when the request has no query.</param>
public sealed record ServerRequest(string Url, IReadOnlyList<KeyValuePair<string, string>> Headers, string Json);
