using System.ComponentModel.DataAnnotations;
using System.Globalization;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Kelu.Server.Ops.Pages;

/// <summary>The sign-in: an operator's name and password, or the operator token; failed attempts are limited.</summary>
public sealed class SignInModel(OpsSignIn signIn) : PageModel
{
    /// <summary>The operator's name (with the token: the name recorded with the session's changes).</summary>
    [BindProperty]
    [StringLength(OpsSignIn.MaxNameLength)]
    public string? Name { get; set; }

    /// <summary>The operator's password, or the operator token.</summary>
    [BindProperty]
    [Required(ErrorMessage = "Type your password or the operator token.")]
    public string? Password { get; set; }

    /// <summary>The console page to go to afterwards.</summary>
    [BindProperty(SupportsGet = true)]
    public string? ReturnUrl { get; set; }

    /// <summary>Shows the form.</summary>
    public void OnGet()
    {
    }

    /// <summary>Checks the name and password (or the token) and signs in.</summary>
    public async Task<IActionResult> OnPostAsync()
    {
        if (!ModelState.IsValid)
        {
            Response.StatusCode = StatusCodes.Status400BadRequest;
            return Page();
        }

        var (outcome, principal) = await signIn.SignInAsync(HttpContext.Connection.RemoteIpAddress, Name, Password, HttpContext.RequestAborted);
        switch (outcome)
        {
            case SignInOutcome.Limited:
                ModelState.AddModelError("", "Too many wrong tokens or passwords from this address or for this name. Wait a minute and try again.");
                Response.Headers.RetryAfter = ((int)signIn.Window.TotalSeconds).ToString(CultureInfo.InvariantCulture);
                Response.StatusCode = StatusCodes.Status429TooManyRequests;
                return Page();
            case SignInOutcome.Refused:
                ModelState.AddModelError("", "That is not the operator token, nor this operator's password.");
                Response.StatusCode = StatusCodes.Status401Unauthorized;
                return Page();
        }

        await HttpContext.SignInAsync(OpsConsole.Scheme, principal!);
        // Only a path inside the console: never a redirect to another site.
        var target = ReturnUrl is { } r && r.StartsWith(OpsConsole.BasePath, StringComparison.Ordinal) && !r.StartsWith("//", StringComparison.Ordinal)
            && Url.IsLocalUrl(r) ? r : OpsConsole.BasePath;
        return LocalRedirect(target);
    }

    /// <summary>Why the last attempt failed; null when none did.</summary>
    public string? Message => ModelState.Values.SelectMany(v => v.Errors).Select(e => e.ErrorMessage).FirstOrDefault();
}
