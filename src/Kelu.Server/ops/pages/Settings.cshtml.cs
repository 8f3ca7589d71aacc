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
        var rows = Sections().FirstOrDefault(s => s.Id == section).Rows;
        if (rows is null)
        {
            return BadRequest();
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            // A field the form did not carry stays as it is; an unticked box is not sent, so a missing one means off.
            if (!Request.Form.ContainsKey(row.Key) && row.Kind != SettingKind.Flag)
            {
                continue;
            }

            var typed = Request.Form[row.Key].ToString();
            Posted[row.Key] = typed;
            if (row.Normalize(typed, out var error) is { } v)
            {
                values[row.Key] = v;
            }
            else
            {
                Errors[row.Key] = row.Label + " " + error + ".";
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
    public string Shown(Setting row) => Posted.TryGetValue(row.Key, out var typed) ? typed : row.Read(Live.Admission, Live.Ads);

    /// <summary>The forms: admission, rewarded ads, the rotation, then one per network in rotation order.</summary>
    public IEnumerable<(string Id, string Title, IReadOnlyList<Setting> Rows)> Sections() => SettingCatalog.Sections(Live.Ads);

    private PageResult Fail(string notice)
    {
        Notice = notice;
        Failed = true;
        Response.StatusCode = 422;
        return Page();
    }
}
