namespace Kelu.Protocol;

/// <summary>
/// The seven ad networks' keys, as the ad configuration names them ("name" of a unit) and the
/// reports carry them ("ad"). The one list: the server's default configuration, the game's adapter
/// registry and its ad manager read it, and the adapter tests check each stand-in's own key against it.
/// </summary>
public static class NetworkKeys
{
    public const string AdMob = "admob";
    public const string Unity = "unity";
    public const string AdColony = "adcol";
    public const string Vungle = "vu";
    public const string AppLovin = "adlov";
    public const string IronSource = "is";
    public const string AudienceNetwork = "fb";

    /// <summary>Every key, in the default rotation order.</summary>
    public static readonly IReadOnlyList<string> All = [AdMob, Unity, AdColony, Vungle, AppLovin, IronSource, AudienceNetwork];
}
