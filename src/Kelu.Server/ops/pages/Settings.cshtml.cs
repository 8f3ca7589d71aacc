using Kelu.Protocol;
using Kelu.Server.Config;
using Kelu.Server.Store;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Kelu.Server.Ops.Pages;

/// <summary>The settings an operator changes at run time: admission, the ad limits, the rotation and each network.</summary>
public sealed class SettingsModel(OpsPageServices services) : OpsPage(services)
{
    /// <summary>The form saved: the id of one of <see cref="Sections"/>.</summary>
    [BindProperty]
    public string? Section { get; set; }

    /// <summary>The settings' revision the form was shown with.</summary>
    [BindProperty]
    public long Revision { get; set; }

    /// <summary>The values typed, by setting key (an unticked box is not sent).</summary>
    [BindProperty]
    public Dictionary<string, string?> Values { get; set; } = [];

    /// <summary>A move in the rotation: "network:up" or "network:down".</summary>
    [BindProperty]
    public string? Move { get; set; }

    /// <summary>The key of a network to take out of the rotation.</summary>
    [BindProperty]
    public string? Remove { get; set; }

    /// <summary>The key of a network to add at the end of the rotation.</summary>
    [BindProperty]
    public string? Add { get; set; }

    /// <summary>The outcome of the last save.</summary>
    public string? Notice { get; private set; }

    /// <summary>True when <see cref="Notice"/> reports a failure.</summary>
    public bool Failed { get; private set; }

    /// <summary>Shows the forms (with the outcome of a save just made).</summary>
    public void OnGet(int? saved, int? recomputed)
    {
        if (recomputed is not null)
        {
            Notice = "The networks' figures were read again.";
        }

        if (saved is { } n)
        {
            Notice = n == 0 ? "Nothing changed." : n == 1 ? "1 setting changed." : n + " settings changed.";
        }
    }

    /// <summary>Saves one section; refused when a value is bad or someone changed the settings since the form was shown.</summary>
    public async Task<IActionResult> OnPostSaveAsync()
    {
        var rows = Sections().FirstOrDefault(s => s.Id == Section).Rows;
        if (rows is null)
        {
            return BadRequest();
        }

        if (Section == "rotation")
        {
            // The form carries the rotation it showed; one that does not list the networks in force (a forged
            // post, or one made by hand) is refused rather than laid over them.
            var shown = Setting.SplitNetworks(Values.GetValueOrDefault(SettingCatalog.Rotation) ?? "");
            var inForce = Live.Ads.Units.Select(u => u.Name).ToList();
            if (shown.Count != inForce.Count || !shown.ToHashSet(StringComparer.Ordinal).SetEquals(inForce))
            {
                Values.Clear();
                return Fail("Nothing was saved: the rotation sent (" + string.Join(", ", shown) +
                    ") is not the one in force (" + string.Join(", ", inForce) + "). Reload the page and try again.");
            }

            Values[SettingCatalog.Rotation] = Rearranged(shown);
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            // A field the form did not carry stays as it is; an unticked box is not sent, so a missing one means off.
            if (!Values.TryGetValue(row.Key, out var typed) && row.Kind != SettingKind.Flag)
            {
                continue;
            }

            if (row.Normalize(typed, out var error) is { } v)
            {
                values[row.Key] = v;
            }
            else
            {
                ModelState.AddModelError(FieldName(row), row.Label + " " + error + ".");
            }
        }
        if (!ModelState.IsValid)
        {
            // The rotation is shown as it stands (the name typed to add stays in its field).
            Values.Remove(SettingCatalog.Rotation);
            return Fail("Nothing was saved: correct the values marked below.");
        }

        var change = await Services.Settings.ChangeAsync(values, Revision, OpsConsole.Who(HttpContext), Now, HttpContext.RequestAborted);
        if (change.Changed == SettingsChange.Stale)
        {
            Values.Clear();
            return Fail("Nothing was saved: the settings were changed meanwhile (see the audit log). Check the values and save again.");
        }

        if (Section == "order" && change.Changed > 0)
        {
            // A new window or order is ranked at once rather than at the next scheduled reading.
            await Services.Rotation.RecomputeAsync(HttpContext.RequestAborted);
        }
        return RedirectToPage(null, new { saved = change.Changed });
    }

    /// <summary>Reads the networks' figures again now and orders the rotation by them.</summary>
    public async Task<IActionResult> OnPostRecomputeAsync()
    {
        await Services.Rotation.RecomputeAsync(HttpContext.RequestAborted);
        return RedirectToPage(null, new { recomputed = 1 });
    }

    /// <summary>The figures behind the orders.</summary>
    public RevenueRanking Ranking => Services.Rotation.Ranking;

    /// <summary>When running games see a change of the section <paramref name="id"/>.</summary>
    public static string Reach(string id) => id == "admission"
        ? "Games check admission when they start: a game running now sees this at its next start."
        : "Games running now pick this up at their next game over; new games at their start.";

    // The rotation the form showed with its move made, a network taken out, or one added at its end; networks of
    // the settings file that are not in it are marked as taken out, so that they stay out.
    private string Rearranged(IReadOnlyList<string> shown)
    {
        var names = shown.ToList();
        if (!string.IsNullOrWhiteSpace(Remove))
        {
            names.Remove(Remove.Trim());
        }

        if (Move?.Split(':') is [var name, var way] && names.IndexOf(name) is >= 0 and var i)
        {
            var j = way == "up" ? i - 1 : way == "down" ? i + 1 : i;
            if (j >= 0 && j < names.Count)
            {
                (names[i], names[j]) = (names[j], names[i]);
            }
        }

        if (!string.IsNullOrWhiteSpace(Add))
        {
            // Only a network the game has an adapter for.
            if (NetworkKeys.All.Contains(Add.Trim()))
            {
                names.Add(Add.Trim());
            }
            else
            {
                ModelState.AddModelError(FieldName(SettingCatalog.Find(SettingCatalog.Rotation)!),
                    "\"" + Add.Trim() + "\" is not a network the game knows (" + string.Join(", ", NetworkKeys.All) + ").");
            }
        }

        var file = Services.Settings.File.Ads.Units.Select(u => u.Name).Where(n => !names.Contains(n));
        return string.Join(',', names.Concat(file.Select(n => Setting.Removed + n)));
    }

    /// <summary>The value a field shows: what was typed after a failed save, else the setting in force.</summary>
    public string Shown(Setting row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return Values.TryGetValue(row.Key, out var typed) ? typed ?? "" : row.Read(Live.Admission, Live.Ads);
    }

    /// <summary>Why the value typed for <paramref name="row"/> was not taken; null when it was.</summary>
    public string? Error(Setting row) =>
        ModelState.TryGetValue(FieldName(row), out var entry) && entry.Errors.Count > 0 ? entry.Errors[0].ErrorMessage : null;

    /// <summary>The name of the form field of <paramref name="row"/>.</summary>
    public static string FieldName(Setting row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return "Values[" + row.Key + "]";
    }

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
