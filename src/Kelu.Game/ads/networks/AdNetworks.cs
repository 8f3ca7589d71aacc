using Kelu.Platform.Scene;
using Kelu.Protocol;

namespace Kelu.Game.Ads.Networks;

/// <summary>
/// The network adapters the game carries, by network key: the one place an adapter is registered.
/// The game screen hands every template here to its ad manager; a network of the server's
/// configuration without an entry here gets no adapter (the manager logs it).
/// </summary>
public static class AdNetworks
{
    /// <summary>Network key (one of <see cref="NetworkKeys.All"/>) → template of an object carrying that network's adapter.</summary>
    public static readonly IReadOnlyDictionary<string, ObjectTemplate> Templates = new Dictionary<string, ObjectTemplate>(StringComparer.Ordinal)
    {
        [NetworkKeys.AdMob] = Adapter<AdMobUnit>("AdMob"),
        [NetworkKeys.Unity] = Adapter<UnityAdUnit>("Unity Ads"),
        [NetworkKeys.AdColony] = Adapter<AdColonyUnit>("AdColony"),
        [NetworkKeys.Vungle] = Adapter<vungleUnit>("Vungle"),
        [NetworkKeys.AppLovin] = Adapter<AppLovUnit>("AppLovin"),
        [NetworkKeys.IronSource] = Adapter<IronSourceUnit>("IronSource"),
        [NetworkKeys.AudienceNetwork] = Adapter<FaceBookAdUnit>("AudienceNetwork"),
    };

    /// <summary>A template of one object, named <paramref name="name"/>, carrying the adapter <typeparamref name="T"/>.</summary>
    public static ObjectTemplate Adapter<T>(string name) where T : AdUnit, new() => new(name, e =>
    {
        var o = e.CreateObject(name);
        o.AddComponent<T>();
        return o;
    });
}
