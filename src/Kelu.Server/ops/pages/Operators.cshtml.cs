using System.ComponentModel.DataAnnotations;
using Kelu.Server.Store;
using Microsoft.AspNetCore.Mvc;

namespace Kelu.Server.Ops.Pages;

/// <summary>The console's operators (admins only): add, disable, enable, change the role, set a new password.</summary>
public sealed class OperatorsModel(OpsPageServices services, OpsSignIn signIn) : OpsPage(services)
{
    /// <summary>The name of the operator to add.</summary>
    [BindProperty]
    public string? NewName { get; set; }

    /// <summary>The role of the operator to add.</summary>
    [BindProperty]
    [RegularExpression("^(viewer|admin)$", ErrorMessage = "The role is viewer or admin.")]
    public string? NewRole { get; set; }

    /// <summary>The password of the operator to add, or the new password of <see cref="Target"/>.</summary>
    [BindProperty]
    public string? Password { get; set; }

    /// <summary>The operator a row's action is for (their key).</summary>
    [BindProperty]
    public string? Target { get; set; }

    /// <summary>Every operator, by name.</summary>
    public IReadOnlyList<OperatorRecord> Operators { get; private set; } = [];

    /// <summary>The outcome of the action just taken, kept over its redirect.</summary>
    [TempData]
    public string? Notice { get; set; }

    /// <summary>Lists the operators.</summary>
    public async Task OnGetAsync()
    {
        Operators = await Services.Operators.ListOperatorsAsync(HttpContext.RequestAborted);
    }

    /// <summary>Adds an operator.</summary>
    public async Task<IActionResult> OnPostAddAsync()
    {
        var name = (NewName ?? "").Trim();
        Check(nameof(NewName), OpsSignIn.CheckName(name));
        Check(nameof(Password), OpsSignIn.CheckPassword(Password));
        if (!ModelState.IsValid)
        {
            return await FailAsync();
        }

        var role = NewRole ?? OpsSignIn.Viewer;
        var op = new OperatorRecord(name.ToLowerInvariant(), name, role, signIn.HashPassword(Password!), false, Now, null);
        if (!await Services.Operators.AddOperatorAsync(op, Entry("added operator", name + " as " + role), Now, HttpContext.RequestAborted))
        {
            ModelState.AddModelError(nameof(NewName), "There is an operator of this name already.");
            return await FailAsync();
        }
        return Done(name + " was added as " + role + ".");
    }

    /// <summary>Disables an operator, which ends their sessions.</summary>
    public Task<IActionResult> OnPostDisableAsync() => ChangeAsync(disabled: true, "disabled operator", " was disabled; their sessions have ended.");

    /// <summary>Lets a disabled operator sign in again.</summary>
    public Task<IActionResult> OnPostEnableAsync() => ChangeAsync(disabled: false, "enabled operator", " may sign in again.");

    /// <summary>Makes an operator an admin.</summary>
    public Task<IActionResult> OnPostAdminAsync() => ChangeAsync(role: OpsSignIn.Admin, action: "made admin", done: " is now an admin.");

    /// <summary>Makes an operator a viewer.</summary>
    public Task<IActionResult> OnPostViewerAsync() => ChangeAsync(role: OpsSignIn.Viewer, action: "made viewer", done: " is now a viewer.");

    /// <summary>Sets a new password for an operator, which ends their sessions.</summary>
    public async Task<IActionResult> OnPostResetAsync()
    {
        // Shown at the top, not under the form that adds an operator.
        Check(nameof(Target), OpsSignIn.CheckPassword(Password));
        if (!ModelState.IsValid)
        {
            return await FailAsync();
        }

        return await ChangeAsync(password: signIn.HashPassword(Password!), action: "set a new password",
            done: " has a new password; their sessions have ended.");
    }

    private async Task<IActionResult> ChangeAsync(bool? disabled = null, string action = "", string done = "", string? role = null,
        string? password = null)
    {
        var ct = HttpContext.RequestAborted;
        var key = (Target ?? "").Trim().ToLowerInvariant();
        var op = key.Length == 0 ? null : await Services.Operators.GetOperatorAsync(key, ct);
        if (op is null)
        {
            ModelState.AddModelError(nameof(Target), "There is no such operator.");
            return await FailAsync();
        }

        // An admin cannot lock themselves out by mistake; another admin (or the operator token) can.
        if ((disabled == true || role == OpsSignIn.Viewer) && User.FindFirst(OpsSignIn.OperatorClaim)?.Value == key)
        {
            ModelState.AddModelError(nameof(Target), "You cannot disable yourself or take away your own admin role.");
            return await FailAsync();
        }

        await Services.Operators.ChangeOperatorAsync(key, role, disabled, password, Entry(action, op.Name), Now, ct);
        return Done(op.Name + done);
    }

    private void Check(string field, string? error)
    {
        if (error is not null)
        {
            ModelState.AddModelError(field, error);
        }
    }

    private AccessEntry Entry(string action, string detail) => new(OpsConsole.Who(HttpContext), action, detail);

    private RedirectToPageResult Done(string notice)
    {
        Notice = notice;
        return RedirectToPage();
    }

    private async Task<IActionResult> FailAsync()
    {
        Operators = await Services.Operators.ListOperatorsAsync(HttpContext.RequestAborted);
        Response.StatusCode = 422;
        return Page();
    }

    /// <summary>The first error of a field of the forms; null when it has none.</summary>
    public string? Error(string field) =>
        ModelState.TryGetValue(field, out var entry) && entry.Errors.Count > 0 ? entry.Errors[0].ErrorMessage : null;
}
