/*
 * Tests the catalog of settings that can be changed while the server's file stays as it is. A
 * typed text goes through a row's Normalize, which returns the form to store, or null and a
 * reason; LiveSettings.From then lays the stored values over the file's options. The tests follow
 * that path for every key and check what each kind refuses, how the rotation rebuilds the list of
 * networks, and which label each key gets.
 */
using Kelu.Server.Config;
using Kelu.Server.Settings;

namespace Kelu.Server.Tests;

/// <summary>The table of settings an operator changes: every row round-trips, and each kind refuses what it must.</summary>
public class SettingCatalogTests
{
    /// <summary>
    /// Builds new options on each call, so a test that changed them could not affect another.
    /// </summary>
    private static ServerOptions File() => new() { Ads = { Units = AdsOptions.DefaultUnits() } };

    /// <summary>
    /// The keys come from the catalog itself, so a new row is tested without a change here,
    /// provided Sample knows its kind; for an unknown kind Sample throws.
    /// </summary>
    public static TheoryData<string> EveryKey() => new(SettingCatalog.Keys(File().Ads));

    [Theory]
    [MemberData(nameof(EveryKey))]
    public void EveryRow_TakesAValueOtherThanTheFilesOwn_AndGivesItBack(string key)
    {
        var file = File();
        var row = SettingCatalog.Find(key)!;
        // With no stored values this is the file's own value, the one the sample must differ from
        // for the test to prove anything.
        var before = LiveSettings.From(file, new Dictionary<string, string>(), 0).Value(key);
        var typed = Sample(row, before);

        var normalised = row.Normalize(typed, out var error);
        var live = LiveSettings.From(file, new Dictionary<string, string> { [key] = normalised! }, 1);

        Assert.True(normalised is not null, row.Label + " refused its sample: " + error);
        Assert.NotEqual(before, normalised);
        Assert.Equal(normalised, live.Value(key));
        // Reads the value a second way, from the built options instead of by key, so a row that
        // stores its value but does not apply it to the options fails.
        Assert.Equal(normalised, row.Read(live.Admission, live.Ads));
        // The file's options are untouched, and no other setting moved.
        Assert.Equal(before, LiveSettings.From(file, new Dictionary<string, string>(), 0).Value(key));
        // Guards against a row that writes to its neighbour's property: all the other keys must
        // still read as they do from the file alone.
        var others = SettingCatalog.Keys(file.Ads).Where(k => k != key).ToList();
        Assert.Equal(others.Select(k => LiveSettings.From(file, new Dictionary<string, string>(), 0).Value(k)), others.Select(live.Value));
    }

    [Fact]
    public void TheTable_HasOneRowPerKey_WithALabel_AndFiveRowsPerNetwork()
    {
        var ads = File().Ads;
        var rows = SettingCatalog.Rows(ads).ToList();

        // Find and the stored values go by key, so two rows with the same key could not be told
        // apart.
        Assert.Equal(rows.Count, rows.Select(r => r.Key).Distinct(StringComparer.Ordinal).Count());
        Assert.All(rows, r => Assert.False(string.IsNullOrWhiteSpace(r.Label) || string.IsNullOrWhiteSpace(r.Field) || string.IsNullOrWhiteSpace(r.FileKey)));
        Assert.All(ads.Units, u => Assert.Equal(6, rows.Count(r => r.Key.StartsWith("network." + u.Name + ".", StringComparison.Ordinal))));
        // The two keys address a network differently: the catalog's by name, the file's by
        // position counted from zero, so vu is the fourth default network.
        Assert.Equal("Ads:Units:3:Banner", rows.Single(r => r.Key == "network.vu.banner").FileKey);
        Assert.All(rows, r => Assert.True(r.Min <= r.Max));
        // Every value the file starts with is one the console would accept.
        Assert.All(rows, r => Assert.Equal(r.Read(new AdmissionOptions(), ads), r.Normalize(r.Read(new AdmissionOptions(), ads), out _)));
    }

    /// <summary>
    /// Several cases sit just outside a bound: -1 and 100001 for 0 to 100000, and 86401 for 86400.
    /// The twenty-digit number does not fit in 64 bits and must still be refused with the range
    /// message, not with an overflow. "Unity" shows that network names are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData(SettingCatalog.Maintenance, "maybe", "must be on or off")]
    [InlineData(SettingCatalog.Maintenance, "1", "must be on or off")]
    [InlineData("network.admob.enabled", "yes", "must be on or off")]
    [InlineData(SettingCatalog.Frequency, "-1", "must be a whole number from 0 to 100000")]
    [InlineData(SettingCatalog.Frequency, "100001", "must be a whole number from 0 to 100000")]
    [InlineData(SettingCatalog.PerDay, "lots", "must be a whole number")]
    [InlineData(SettingCatalog.PerDay, "1.5", "must be a whole number")]
    [InlineData(SettingCatalog.Elapse, "86401", "must be a whole number from 0 to 86400")]
    [InlineData(SettingCatalog.MinVersion, "99999999999999999999", "must be a whole number from 0 to 1000000")]
    [InlineData(SettingCatalog.MaintenanceText, "Zurück um sechs", "plain ASCII")]
    [InlineData(SettingCatalog.MaintenanceText, "line\u0007bell", "plain ASCII")]
    [InlineData(SettingCatalog.DownloadUrl, "javascript:alert(1)", "http:// or https://")]
    [InlineData(SettingCatalog.DownloadUrl, "ftp://example.com/kelu", "http:// or https://")]
    [InlineData(SettingCatalog.DownloadUrl, "https://example.com/a b", "http:// or https://")]
    [InlineData("network.unity.banner", "two words", "without blanks")]
    [InlineData("network.unity.app", "ключ", "without blanks")]
    [InlineData(SettingCatalog.Rotation, "admob,unity,admob", "admob appears twice")]
    [InlineData(SettingCatalog.Rotation, "admob,Unity", "not \"Unity\"")]
    [InlineData(SettingCatalog.Rotation, "admob,un ity", "not \"un ity\"")]
    public void EachKind_RefusesWhatItCannotUse(string key, string typed, string why)
    {
        var row = SettingCatalog.Find(key)!;

        // Null is the sign of refusal; the reason is matched by a fragment, so the rest of the
        // wording may change.
        Assert.Null(row.Normalize(typed, out var error));
        Assert.Contains(why, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(SettingCatalog.MaintenanceText, 500)]
    [InlineData(SettingCatalog.DownloadUrl, 500)]
    [InlineData("network.fb.reward", 200)]
    public void Texts_AreRefusedOneCharacterPastTheirBound(string key, int max)
    {
        var row = SettingCatalog.Find(key)!;
        var prefix = row.Kind == SettingKind.Url ? "https://example.com/" : "";
        var fits = prefix + new string('x', max - prefix.Length);

        Assert.Equal(max, row.Max);
        Assert.Equal(fits, row.Normalize(fits, out _));
        Assert.Null(row.Normalize(fits + "x", out _));
    }

    /// <summary>
    /// The form's words differ from the stored ones: "on" becomes "true" and "off" becomes "false".
    /// Surrounding blanks are dropped, and an empty text counts as off.
    /// </summary>
    [Theory]
    [InlineData(" on ", "true")]
    [InlineData("off", "false")]
    [InlineData("", "false")]
    public void Flags_ReadTheFormsWords(string typed, string stored) =>
        Assert.Equal(stored, SettingCatalog.Find(SettingCatalog.AdsEnabled)!.Normalize(typed, out _));

    [Fact]
    public void TheRotation_ReordersTheNetworks_AddsANewOneSwitchedOff_AndLosesNone()
    {
        var file = File();
        // The rotation names two known networks and a new one. The named ones come first in the
        // order given, and the five left out follow in the file's order instead of disappearing.
        var live = LiveSettings.From(file, new Dictionary<string, string>
        {
            [SettingCatalog.Rotation] = "vu,extra,admob",
            ["network.extra.app"] = "extra-app",
            ["network.vu.enabled"] = "false",
        }, 3);

        Assert.Equal(["vu", "extra", "admob", "unity", "adcol", "adlov", "is", "fb"], live.Ads.Units.Select(u => u.Name));
        // A network known only from the rotation takes its app from the stored value and stays
        // off, since no stored value enables it.
        Assert.Equal(("extra-app", false), (live.Ads.Units[1].App, live.Ads.Units[1].Enabled));
        Assert.False(live.Ads.Units[0].Enabled);
        // Reading the rotation back gives the completed list, not the three names that were
        // stored.
        Assert.Equal("vu,extra,admob,unity,adcol,adlov,is,fb", live.Value(SettingCatalog.Rotation));
        // The new network went into the live list alone; the file's list still has its seven.
        Assert.Equal(7, file.Ads.Units.Count);
    }

    /// <summary>
    /// A label can be made from the key alone, so an entry for a network that is no longer
    /// configured stays readable, and an unknown key is shown as it is.
    /// </summary>
    [Theory]
    [InlineData("network.admob.banner", "admob banner")]
    [InlineData("network.gone.reward", "gone reward")]
    [InlineData("ads.per_day", "Daily limit")]
    [InlineData("no.such.setting", "no.such.setting")]
    public void TheAuditLog_NamesEveryKeyItHolds(string key, string label) => Assert.Equal(label, SettingCatalog.Label(key));

    // A value of the row's kind that differs from the one in force.
    private static string Sample(Setting row, string before) => row.Kind switch
    {
        SettingKind.Flag => before == "true" ? "off" : "on",
        SettingKind.Number => (before == row.Max.ToString(System.Globalization.CultureInfo.InvariantCulture) ? row.Min : row.Max)
            .ToString(System.Globalization.CultureInfo.InvariantCulture),
        SettingKind.Text => "  Back at six, with new barrels.  ",
        SettingKind.Url => "https://example.com/kelu/download",
        SettingKind.Identifier => "id-" + row.Key.Length + "-x",
        SettingKind.Networks => string.Join(',', Setting.SplitNetworks(before).Reverse()),
        SettingKind.Proof => before == "network" ? "client" : "network",
        SettingKind.Order => before == "revenue" ? "manual" : "revenue",
        _ => throw new InvalidOperationException("no sample for " + row.Kind),
    };
}
