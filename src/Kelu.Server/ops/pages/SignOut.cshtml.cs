using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Kelu.Server.Ops.Pages;

/// <summary>Ends the operator's session, on the server as in the browser.</summary>
public sealed class SignOutModel(OpsSignIn signIn) : PageModel
{
    /// <summary>Signing out is an action (a form with its antiforgery token); a plain visit goes to the overview.</summary>
    public IActionResult OnGet() => LocalRedirect(OpsConsole.BasePath);

    /// <summary>Ends the session and shows the sign-in page.</summary>
    public async Task<IActionResult> OnPostAsync()
    {
        await signIn.SignOutAsync(User, OpsConsole.Who(HttpContext), HttpContext.RequestAborted);
        await HttpContext.SignOutAsync(OpsConsole.Scheme);
        return LocalRedirect(OpsConsole.BasePath + "/signin");
    }
}
