using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Kelu.Server.Config;

namespace Kelu.Server.Ops;

/// <summary>
/// Checks operator tokens: in constant time, and with failed attempts limited per client address by a
/// fixed-window rate limiter. While an address is over its limit no token is even looked at, so guessing
/// cannot go on faster than the limit allows.
/// </summary>
public sealed class OpsSignIn : IDisposable
{
    private readonly byte[] tokenHash;
    private readonly PartitionedRateLimiter<string> failures;

    /// <summary>A checker for the token and limits of <paramref name="options"/>.</summary>
    public OpsSignIn(OpsOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        tokenHash = SHA256.HashData(Encoding.UTF8.GetBytes(options.Token ?? throw new ArgumentException("No operator token.", nameof(options))));
        var limit = new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, options.SignInFailures),
            Window = TimeSpan.FromSeconds(Math.Max(1, options.SignInWindowSeconds)),
            QueueLimit = 0,
            AutoReplenishment = true,
        };
        failures = PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetFixedWindowLimiter(address, _ => limit));
        Window = limit.Window;
    }

    /// <summary>How long an address waits at most once it is over its limit.</summary>
    public TimeSpan Window { get; }

    /// <summary>A short fingerprint of the token, kept in the sign-in cookie so that changing the token ends every session.</summary>
    public string Fingerprint => Convert.ToHexString(SHA256.HashData(tokenHash), 0, 8);

    /// <summary>What became of a sign-in attempt from <paramref name="address"/> with <paramref name="token"/>.</summary>
    public SignInOutcome Check(string address, string? token)
    {
        using (var room = failures.AttemptAcquire(address, 0))
        {
            if (!room.IsAcquired)
            {
                return SignInOutcome.Limited;
            }
        }
        var presented = SHA256.HashData(Encoding.UTF8.GetBytes(token ?? ""));
        if (CryptographicOperations.FixedTimeEquals(presented, tokenHash))
        {
            return SignInOutcome.Accepted;
        }

        using (failures.AttemptAcquire(address, 1)) { }
        return SignInOutcome.Refused;
    }

    /// <inheritdoc />
    public void Dispose() => failures.Dispose();
}
