using Kelu.Server.Config;
using Kelu.Server.Settings;
using Kelu.Server.Store;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Kelu.Server.Ops.Pages;

/// <summary>The settings an operator changes at run time: admission, the ad limits and each network.</summary>
public sealed class SettingsModel : OpsPage
{
    /// <summary>The values the operator typed, shown again beside their errors.</summary>
    public Dictionary<string, string> Posted { get; } = new(StringComparer.Ordinal);

    /// <summary>Why a typed value was not taken, by setting.</summary>
    public Dictionary<string, string> Errors { get; } = new(StringComparer.Ordinal);

    /// <summary>The outcome of the last save.</summary>
    public string? Notice { get; private set; }

    /// <summary>True when <see cref="Notice"/> reports a failure.</summary>
    public bool Failed { get; private set; }

    /// <summary>Shows the forms (with the outcome of a save just made).</summary>
    public void OnGet(int? saved)
    {
        if (saved is { } n)
        {
            Notice = n == 0 ? "Nothing changed." : n == 1 ? "1 setting changed." : n + " settings changed.";
        }
    }

    /// <summary>Saves one section; refused when a value is bad or someone changed the settings since the form was shown.</summary>
    public async Task<IActionResult> OnPostSaveAsync(string? section, long revision)
    {
        var keys = Sections().FirstOrDefault(s => s.Id == section).Keys;
        if (keys is null)
        {
            return BadRequest();
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            // A field the form did not carry stays as it is; an unticked box is not sent, so a missing one means off.
            if (!Request.Form.ContainsKey(key) && Input(key) != "flag")
            {
                continue;
            }

            var typed = Request.Form[key].ToString();
            Posted[key] = typed;
            if (SettingCatalog.Normalize(key, typed, out var error) is { } v)
            {
                values[key] = v;
            }
            else
            {
                Errors[key] = SettingCatalog.Label(key) + " " + error + ".";
            }
        }
        if (Errors.Count > 0)
        {
            return Fail("Nothing was saved: correct the values marked below.");
        }

        var runtime = HttpContext.RequestServices.GetRequiredService<RuntimeSettings>();
        var change = await runtime.ChangeAsync(values, revision, OpsConsole.Who(HttpContext), Now, HttpContext.RequestAborted);
        if (change.Changed == SettingsChange.Stale)
        {
            Posted.Clear();
            return Fail("Nothing was saved: the settings were changed meanwhile (see the audit log). Check the values and save again.");
        }
        return RedirectToPage(null, new { saved = change.Changed });
    }

    /// <summary>The value a field shows: what was typed after a failed save, else the setting in force.</summary>
    public string Shown(string key) => Posted.TryGetValue(key, out var typed) ? typed : Live.Value(key);

    /// <summary>The forms: admission, rewarded ads, then one per network in rotation order.</summary>
    public IEnumerable<(string Id, string Title, IReadOnlyList<string> Keys)> Sections()
    {
        yield return ("admission", "Admission",
            [SettingCatalog.Maintenance, SettingCatalog.MaintenanceText, SettingCatalog.MinVersion, SettingCatalog.DownloadUrl]);
        yield return ("ads", "Rewarded ads", [SettingCatalog.AdsEnabled, SettingCatalog.Frequency, SettingCatalog.PerDay, SettingCatalog.Elapse]);
        foreach (var unit in Live.Ads.Units)
        {
            yield return ("network-" + unit.Name, "Network " + unit.Name, SettingCatalog.NetworkFields.Select(f => SettingCatalog.NetworkKey(unit.Name, f)).ToList());
        }
    }

    /// <summary>What a field is called in its form: a network's fields without the network's name, limits with their zero.</summary>
    public static string FieldLabel(string key) => key switch
    {
        SettingCatalog.Frequency => "Hourly limit (0: none)",
        SettingCatalog.Elapse => "Gap in seconds (0: none)",
        _ when key.StartsWith("network.", StringComparison.Ordinal) =>
            char.ToUpperInvariant(key[(key.LastIndexOf('.') + 1)..][0]) + key[(key.LastIndexOf('.') + 2)..],
        _ => SettingCatalog.Label(key),
    };

    /// <summary>The kind of input a setting is edited with.</summary>
    public static string Input(string key) => key switch
    {
        SettingCatalog.MaintenanceText => "area",
        SettingCatalog.MinVersion or SettingCatalog.Frequency or SettingCatalog.PerDay or SettingCatalog.Elapse => "number",
        SettingCatalog.Maintenance or SettingCatalog.AdsEnabled => "flag",
        _ when key.EndsWith(".enabled", StringComparison.Ordinal) => "flag",
        _ => "text",
    };

    private PageResult Fail(string notice)
    {
        Notice = notice;
        Failed = true;
        Response.StatusCode = 422;
        return Page();
    }
}
