using System.Security.Claims;

namespace Kelu.Server.Ops.Pages;

/// <summary>What an operator sees on a page their role may not open (answered with 403).</summary>
public sealed class DeniedModel(OpsPageServices services) : OpsPage(services)
{
    /// <summary>The operator's role.</summary>
    public string Role => User.FindFirstValue(ClaimTypes.Role) ?? OpsSignIn.Viewer;

    /// <summary>Shows the page.</summary>
    public void OnGet() => Response.StatusCode = StatusCodes.Status403Forbidden;
}
