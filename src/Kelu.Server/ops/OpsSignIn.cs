using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Kelu.Server.Config;
using Kelu.Server.Store;
using Microsoft.AspNetCore.Identity;

namespace Kelu.Server.Ops;

/// <summary>
/// Signs operators in and checks their sessions. A named operator signs in with their password (hashed by
/// ASP.NET Core Identity's password hasher); the operator token signs in as an admin. Failed attempts are
/// counted in the database, per address, per address prefix and per name, so every server process on it
/// counts the same; while any count is over its limit no password is even looked at. Each session is a
/// record in the database that every request checks, so signing out, disabling the operator or a new
/// token ends it everywhere.
/// </summary>
public sealed class OpsSignIn(ServerOptions options, IOperatorStore store, TimeProvider clock)
{
    /// <summary>The role that also changes settings and operators.</summary>
    public const string Admin = "admin";

    /// <summary>The role that sees every report and export.</summary>
    public const string Viewer = "viewer";

    /// <summary>The claim holding the session's secret.</summary>
    public const string SessionClaim = "kelu-ops-session";

    /// <summary>The claim holding the operator's key (absent for a token session).</summary>
    public const string OperatorClaim = "kelu-ops-operator";

    /// <summary>Longest operator name.</summary>
    public const int MaxNameLength = 60;

    /// <summary>Longest password: hashing is slow on purpose, so its input is bounded.</summary>
    public const int MaxPasswordLength = 256;

    // A session's last use is written at most this often.
    private static readonly TimeSpan TouchEvery = TimeSpan.FromMinutes(1);
    private static readonly PasswordOptions PasswordRules = new();

    private readonly OpsOptions ops = options.Ops;
    private readonly PasswordHasher<OperatorRecord> hasher = new();
    private readonly byte[] tokenHash = SHA256.HashData(Encoding.UTF8.GetBytes(options.Ops.Token ?? ""));
    private readonly Lazy<string> decoy = new(() => new PasswordHasher<OperatorRecord>().HashPassword(null!, "no operator has this password"));

    /// <summary>How long an address waits at most once it is over its limit.</summary>
    public TimeSpan Window => TimeSpan.FromSeconds(Math.Max(1, ops.SignInWindowSeconds));

    /// <summary>A short fingerprint of the token, kept with token sessions so that changing the token ends them.</summary>
    public string Fingerprint => Convert.ToHexString(SHA256.HashData(tokenHash), 0, 8);

    /// <summary>Checks a name and password (or the operator token) from <paramref name="address"/>; the signed-in principal on success.</summary>
    public async Task<(SignInOutcome Outcome, ClaimsPrincipal? Principal)> SignInAsync(IPAddress? address, string? name, string? secret,
        CancellationToken ct)
    {
        var (where, prefix) = Where(address);
        var typed = CleanName(name);
        var key = typed.ToLowerInvariant();
        var now = clock.GetUtcNow();
        var counts = await store.CountSignInFailuresAsync(where, prefix, key, now - Window, ct);
        if (counts.Address >= Math.Max(1, ops.SignInFailures) || counts.Prefix >= Math.Max(1, ops.SignInFailuresPerPrefix) ||
            counts.Name >= Math.Max(1, ops.SignInFailuresPerName))
        {
            // Every refused sign-in is in the audit log; one refused by the limits adds no failure, so the wait ends when it says.
            var limitedWho = Who(typed.Length == 0 ? "operator" : typed, where);
            await store.RecordAccessAsync(new AccessEntry(limitedWho, "sign-in refused", "too many failed sign-ins: limited"), now, ct);
            return (SignInOutcome.Limited, null);
        }

        var password = secret ?? "";
        var op = key.Length == 0 ? null : await store.GetOperatorAsync(key, ct);
        // An unknown name costs a hash as a known one does, so the time taken does not tell names apart.
        var verified = password.Length <= MaxPasswordLength && hasher.VerifyHashedPassword(op!, op?.PasswordHash ?? decoy.Value, password) switch
        {
            PasswordVerificationResult.Success or PasswordVerificationResult.SuccessRehashNeeded => op is { Disabled: false },
            _ => false,
        };
        var who = Who(typed.Length == 0 ? "operator" : op?.Name ?? typed, where);
        ConsoleSession session;
        string detail;
        if (verified)
        {
            session = NewSession(op!.Key, op.Name, op.Role, "", now, out var secretKey);
            detail = "as " + op.Role;
            return (SignInOutcome.Accepted, await StartAsync(session, secretKey, new AccessEntry(who, "signed in", detail), now, ct));
        }

        if (IsToken(password))
        {
            session = NewSession(null, typed.Length == 0 ? "operator" : typed, Admin, Fingerprint, now, out var secretKey);
            return (SignInOutcome.Accepted, await StartAsync(session, secretKey, new AccessEntry(who, "signed in", "with the operator token"), now, ct));
        }

        detail = op is { Disabled: true } ? "disabled operator" : op is null && key.Length > 0 ? "unknown name" : "wrong password or token";
        await store.RecordSignInFailureAsync(where, prefix, key, new AccessEntry(who, "sign-in refused", detail), now, now - Window, ct);
        return (SignInOutcome.Refused, null);
    }

    /// <summary>
    /// The principal a request may go on with: null when its session has ended, lapsed, belongs to a disabled
    /// operator or to an earlier token; with the role in force when that changed.
    /// </summary>
    public async Task<ClaimsPrincipal?> ValidateAsync(ClaimsPrincipal? principal, CancellationToken ct)
    {
        if (principal?.FindFirstValue(SessionClaim) is not { Length: > 0 } secretKey)
        {
            return null;
        }

        var id = SessionId(secretKey);
        var session = await store.GetSessionAsync(id, ct);
        var now = clock.GetUtcNow();
        if (session is null || session.Ended is not null || session.OperatorDisabled ||
            now - session.Seen > TimeSpan.FromHours(Math.Max(1, ops.SessionHours)) ||
            (session.Operator is null && session.Token != Fingerprint))
        {
            return null;
        }

        if (now - session.Seen > TouchEvery)
        {
            await store.TouchSessionAsync(id, now, ct);
        }

        return principal.IsInRole(session.Role) ? principal : Principal(session, secretKey);
    }

    /// <summary>Ends the session of <paramref name="principal"/>, recording who signed out.</summary>
    public async Task SignOutAsync(ClaimsPrincipal principal, string who, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(principal);
        if (principal.FindFirstValue(SessionClaim) is { Length: > 0 } secretKey)
        {
            await store.EndSessionAsync(SessionId(secretKey), new AccessEntry(who, "signed out", ""), clock.GetUtcNow(), ct);
        }
    }

    /// <summary>The hash of a new operator password.</summary>
    public string HashPassword(string password) => hasher.HashPassword(null!, password);

    /// <summary>Why <paramref name="password"/> cannot be an operator's password (ASP.NET Core Identity's length rules); null when it can.</summary>
    public static string? CheckPassword(string? password)
    {
        var p = password ?? "";
        if (p.Length < PasswordRules.RequiredLength || p.Length > MaxPasswordLength)
        {
            return string.Create(CultureInfo.InvariantCulture,
                $"A password has from {PasswordRules.RequiredLength} to {MaxPasswordLength} characters.");
        }

        return p.Distinct().Count() < PasswordRules.RequiredUniqueChars
            ? string.Create(CultureInfo.InvariantCulture, $"A password has at least {PasswordRules.RequiredUniqueChars} different characters.")
            : null;
    }

    /// <summary>Why <paramref name="name"/> cannot name an operator; null when it can.</summary>
    public static string? CheckName(string? name)
    {
        var n = (name ?? "").Trim();
        return n.Length is >= 1 and <= MaxNameLength && n.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' or '@')
            ? null
            : "A name has 1 to " + MaxNameLength + " letters, digits, '.', '-', '_' or '@'.";
    }

    /// <summary>The name and address recorded in the audit log.</summary>
    public static string Who(string name, string address) => name + " (" + address + ")";

    /// <summary>The address and its prefix (/24 of IPv4, /64 of IPv6) that the sign-in limits count by.</summary>
    public static (string Address, string Prefix) Where(IPAddress? address)
    {
        if (address is null)
        {
            return ("?", "?");
        }

        var a = address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
        var bytes = a.GetAddressBytes();
        var keep = a.AddressFamily == AddressFamily.InterNetwork ? 3 : 8;
        Array.Clear(bytes, keep, bytes.Length - keep);
        return (a.ToString(), new IPAddress(bytes) + "/" + (keep * 8).ToString(CultureInfo.InvariantCulture));
    }

    private async Task<ClaimsPrincipal> StartAsync(ConsoleSession session, string secretKey, AccessEntry entry, DateTimeOffset now,
        CancellationToken ct)
    {
        // A session unused for longer than a sign-in lasts can never be used again.
        await store.StartSessionAsync(session, entry, now, now - TimeSpan.FromHours(Math.Max(1, ops.SessionHours)) - TimeSpan.FromDays(1), ct);
        return Principal(session, secretKey);
    }

    private static ConsoleSession NewSession(string? op, string name, string role, string token, DateTimeOffset now, out string secretKey)
    {
        secretKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        return new ConsoleSession(SessionId(secretKey), op, name, role, token, now, now, null, false);
    }

    private static ClaimsPrincipal Principal(ConsoleSession session, string secretKey)
    {
        List<Claim> claims = [new(ClaimTypes.Name, session.Name), new(ClaimTypes.Role, session.Role), new(SessionClaim, secretKey)];
        if (session.Operator is { } op)
        {
            claims.Add(new Claim(OperatorClaim, op));
        }

        return new ClaimsPrincipal(new ClaimsIdentity(claims, OpsConsole.Scheme));
    }

    // The database keeps a hash of the session's secret: its rows alone open no session.
    private static string SessionId(string secretKey) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secretKey)));

    private bool IsToken(string presented) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(presented)), tokenHash);

    private static string CleanName(string? name) => string.Concat((name ?? "").Trim().Where(c => !char.IsControl(c)).Take(MaxNameLength));
}
