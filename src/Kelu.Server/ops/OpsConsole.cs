using Kelu.Server.Config;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.Mvc.ApplicationParts;
using Microsoft.Extensions.Options;

namespace Kelu.Server.Ops;

/// <summary>
/// The operator's console at /ops: server-rendered Razor Pages behind a sign-in with the operator token,
/// and the services it shares with the API (the settings in force, the hourly counters).
/// </summary>
public static class OpsConsole
{
    /// <summary>Where the console is served.</summary>
    public const string BasePath = "/ops";

    /// <summary>The console's authentication scheme and cookie.</summary>
    public const string Scheme = "kelu-ops";

    /// <summary>The authorization policy of pages only admins open.</summary>
    public const string AdminPolicy = "kelu-ops-admin";

    /// <summary>Registers the console's reports and, when an operator token is set, the console itself.</summary>
    internal static void AddServices(IServiceCollection services, ServerOptions options)
    {
        services.AddSingleton<OpsStore>();
        services.AddHostedService<OpsStatistics>();
        services.AddSingleton<RevenueRotation>();
        services.AddHostedService(s => s.GetRequiredService<RevenueRotation>());
        if (string.IsNullOrEmpty(options.Ops.Token))
        {
            return;
        }

        if (options.Ops.Token.Trim().Length < OpsOptions.MinTokenLength)
        {
            throw new InvalidOperationException(
                $"The setting 'Ops:Token' must be at least {OpsOptions.MinTokenLength} characters (or unset to turn the console off).");
        }

        services.AddSingleton<OpsSignIn>();
        services.AddSingleton<Pages.OpsPageServices>();
        services.AddSingleton<OpsKeyRing>();
        services.AddDataProtection().SetApplicationName("kelu-ops");
        services.AddSingleton<IConfigureOptions<KeyManagementOptions>>(s => new ConfigureOptions<KeyManagementOptions>(k =>
        {
            var ring = s.GetRequiredService<OpsKeyRing>();
            k.XmlRepository = ring;
            k.XmlEncryptor = ring;
        }));
        services.AddRazorPages(o =>
        {
            o.RootDirectory = "/ops/pages";
            o.Conventions.AuthorizeFolder("/");
            o.Conventions.AllowAnonymousToPage("/SignIn");
            o.Conventions.AuthorizePage("/Operators", AdminPolicy);
        }).ConfigureApplicationPartManager(parts =>
        {
            // The pages are compiled into this assembly, whichever program hosts the server.
            var assembly = typeof(OpsConsole).Assembly;
            if (!parts.ApplicationParts.Any(p => p is AssemblyPart a && a.Assembly == assembly))
            {
                parts.ApplicationParts.Add(new AssemblyPart(assembly));
            }
        });
        services.AddAuthentication(Scheme).AddCookie(Scheme, o =>
        {
            o.Cookie.Name = "kelu_ops";
            o.Cookie.Path = BasePath;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.LoginPath = BasePath + "/signin";
            o.LogoutPath = BasePath + "/signout";
            o.AccessDeniedPath = BasePath + "/denied";
            o.ExpireTimeSpan = TimeSpan.FromHours(Math.Max(1, options.Ops.SessionHours));
            o.SlidingExpiration = true;
            o.Events.OnValidatePrincipal = CheckSessionAsync;
            o.Events.OnRedirectToAccessDenied = c =>
            {
                // A page a role may not open says so; an action it may not take is refused outright.
                if (HttpMethods.IsGet(c.Request.Method))
                {
                    c.Response.Redirect(c.RedirectUri);
                }
                else
                {
                    c.Response.StatusCode = StatusCodes.Status403Forbidden;
                }

                return Task.CompletedTask;
            };
        });
        services.AddAuthorizationBuilder().AddPolicy(AdminPolicy, p => p.RequireRole(OpsSignIn.Admin));
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "kelu_ops_af";
            o.Cookie.Path = BasePath;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.FormFieldName = "__af";
        });
    }

    /// <summary>Maps the console when it is on; without a token /ops answers 404 like any unknown path.</summary>
    internal static void Map(WebApplication app)
    {
        var options = app.Services.GetRequiredService<ServerOptions>();
        if (string.IsNullOrEmpty(options.Ops.Token))
        {
            return;
        }

        app.UseWhen(c => c.Request.Path.StartsWithSegments(BasePath), ops => ops.Use(async (context, next) =>
        {
            var h = context.Response.Headers;
            h.ContentSecurityPolicy = "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self' data:; " +
                                      "connect-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            h.XContentTypeOptions = "nosniff";
            h.XFrameOptions = "DENY";
            h["Referrer-Policy"] = "no-referrer";
            if (!context.Request.Path.StartsWithSegments(BasePath + "/assets"))
            {
                // What antiforgery sets on every page with a form; set here first, it has nothing to override (and no warning to log).
                h.CacheControl = "no-cache, no-store";
                h.Pragma = "no-cache";
            }

            await next(context);
        }));
        app.UseAuthentication();
        app.UseAuthorization();
        OpsAssets.Map(app);
        app.MapRazorPages();
    }

    /// <summary>The name and address recorded in the audit log for the signed-in operator.</summary>
    public static string Who(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var name = context.User.Identity?.Name;
        return OpsSignIn.Who(string.IsNullOrWhiteSpace(name) ? "operator" : name, OpsSignIn.Where(context.Connection.RemoteIpAddress).Address);
    }

    // Every request's session is checked against the database: ended, lapsed, disabled or of an earlier token
    // is signed out; a role changed since the sign-in takes effect at once.
    private static async Task CheckSessionAsync(CookieValidatePrincipalContext context)
    {
        var signIn = context.HttpContext.RequestServices.GetRequiredService<OpsSignIn>();
        var current = await signIn.ValidateAsync(context.Principal, context.HttpContext.RequestAborted);
        if (current is null)
        {
            context.RejectPrincipal();
            await context.HttpContext.SignOutAsync(Scheme);
            return;
        }

        if (!ReferenceEquals(current, context.Principal))
        {
            context.ReplacePrincipal(current);
            context.ShouldRenew = true;
        }
    }
}
