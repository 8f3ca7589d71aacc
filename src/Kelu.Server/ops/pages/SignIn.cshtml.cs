using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Kelu.Server.Ops.Pages;

/// <summary>The sign-in with the operator token; failed attempts are limited per client address.</summary>
public sealed class SignInModel(OpsSignIn signIn) : PageModel
{
    /// <summary>The name the operator gives, recorded with their changes.</summary>
    [BindProperty]
    public string? Name { get; set; }

    /// <summary>The console page to go to afterwards.</summary>
    [BindProperty(SupportsGet = true)]
    public string? ReturnUrl { get; set; }

    /// <summary>Why the last attempt failed.</summary>
    public string? Message { get; private set; }

    /// <summary>Shows the form.</summary>
    public void OnGet()
    {
    }

    /// <summary>Checks the token and signs in.</summary>
    public async Task<IActionResult> OnPostAsync([FromForm] string? token)
    {
        var address = HttpContext.Connection.RemoteIpAddress?.ToString() ?? "?";
        switch (signIn.Check(address, token))
        {
            case SignInOutcome.Limited:
                Message = "Too many wrong tokens from this address. Wait a minute and try again.";
                Response.Headers.RetryAfter = ((int)signIn.Window.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
                Response.StatusCode = StatusCodes.Status429TooManyRequests;
                return Page();
            case SignInOutcome.Refused:
                Message = "That is not the operator token.";
                Response.StatusCode = StatusCodes.Status401Unauthorized;
                return Page();
        }
        var name = string.Concat((Name ?? "").Trim().Where(c => !char.IsControl(c)).Take(60));
        var identity = new ClaimsIdentity(
            [new Claim(ClaimTypes.Name, name.Length == 0 ? "operator" : name), new Claim(OpsConsole.TokenClaim, signIn.Fingerprint)],
            OpsConsole.Scheme);
        await HttpContext.SignInAsync(OpsConsole.Scheme, new ClaimsPrincipal(identity));
        // Only a path inside the console: never a redirect to another site.
        var target = ReturnUrl is { } r && r.StartsWith(OpsConsole.BasePath, StringComparison.Ordinal) && !r.StartsWith("//", StringComparison.Ordinal)
            && Url.IsLocalUrl(r) ? r : OpsConsole.BasePath;
        return LocalRedirect(target);
    }
}
