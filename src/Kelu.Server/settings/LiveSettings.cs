using Kelu.Protocol;
using Kelu.Server.Config;

namespace Kelu.Server.Settings;

/// <summary>
/// The admission and ad configuration in force: the file settings with the values the operators changed
/// in the console laid over them. Immutable; a change makes a new one.
/// </summary>
public sealed class LiveSettings
{
    private LiveSettings(AdmissionOptions admission, AdsOptions ads, long revision)
    {
        Admission = admission;
        Ads = ads;
        Revision = revision;
        Units = ads.Units.Select(u => new AdUnitData
        {
            app = u.App,
            name = u.Name,
            banner = u.Banner,
            interstitial = u.Interstitial,
            reward = u.Reward,
            rewardID = u.RewardId,
            enabled = u.Enabled,
            percent = u.Percent,
            testOnly = u.TestOnly,
        }).ToList();
        EnabledNetworks = ads.Units.Where(u => u.Enabled).Select(u => u.Name).ToHashSet(StringComparer.Ordinal);
        KnownNetworks = ads.Units.Select(u => u.Name).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>Maintenance and the minimum client version.</summary>
    public AdmissionOptions Admission { get; }

    /// <summary>The ad switch, the limits and the networks.</summary>
    public AdsOptions Ads { get; }

    /// <summary>The ad networks as the clients read them.</summary>
    public IReadOnlyList<AdUnitData> Units { get; }

    /// <summary>Keys of the enabled networks: the ones a reward may be claimed for.</summary>
    public IReadOnlySet<string> EnabledNetworks { get; }

    /// <summary>Keys of every configured network.</summary>
    public IReadOnlySet<string> KnownNetworks { get; }

    /// <summary>The number of the last change these values include (0: the file settings alone).</summary>
    public long Revision { get; }

    /// <summary>The file settings of <paramref name="file"/> with <paramref name="changes"/> (setting key to value) applied.</summary>
    public static LiveSettings From(ServerOptions file, IReadOnlyDictionary<string, string> changes, long revision)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(changes);
        var admission = file.Admission.Copy();
        var ads = file.Ads.Copy();
        SettingCatalog.Apply(admission, ads, changes);
        return new LiveSettings(admission, ads, revision);
    }

    /// <summary>The value of setting <paramref name="key"/> as the console shows and stores it.</summary>
    public string Value(string key) => SettingCatalog.Read(Admission, Ads, key);
}
