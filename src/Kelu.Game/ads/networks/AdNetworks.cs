using Kelu.Platform.Scene;

namespace Kelu.Game.Ads.Networks;

/// <summary>
/// The network adapters the game carries, by network key: the one place an adapter is registered.
/// The game screen hands every template here to its ad manager; a network of the server's
/// configuration without an entry here gets no adapter (the manager logs it).
/// </summary>
public static class AdNetworks
{
    /// <summary>Every network key the configuration may name, in the order of the manager's template fields.</summary>
    public static readonly IReadOnlyList<string> Keys = ["admob", "unity", "adcol", "vu", "adlov", "is", "fb"];

    /// <summary>Network key → template of an object carrying that network's adapter.</summary>
    public static readonly IReadOnlyDictionary<string, ObjectTemplate> Templates = new Dictionary<string, ObjectTemplate>(StringComparer.Ordinal)
    {
        ["admob"] = Adapter<AdMobUnit>("AdMob"),
        ["unity"] = Adapter<UnityAdUnit>("Unity Ads"),
        ["adcol"] = Adapter<AdColonyUnit>("AdColony"),
        ["vu"] = Adapter<vungleUnit>("Vungle"),
        ["adlov"] = Adapter<AppLovUnit>("AppLovin"),
        ["is"] = Adapter<IronSourceUnit>("IronSource"),
        ["fb"] = Adapter<FaceBookAdUnit>("AudienceNetwork"),
    };

    /// <summary>A template of one object, named <paramref name="name"/>, carrying the adapter <typeparamref name="T"/>.</summary>
    public static ObjectTemplate Adapter<T>(string name) where T : AdUnit, new() => new(name, e =>
    {
        var o = e.CreateObject(name);
        o.AddComponent<T>();
        return o;
    });
}
