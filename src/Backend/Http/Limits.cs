/*
 * Holds three independent request budgets, each counted per client string, and turns a spent
 * budget into an ApiException. The constructor builds the limiters from the options, the public
 * methods pass their own limiter to Take, and Dispose releases those that exist.
 */
using System.Threading.RateLimiting;

namespace Arena.Backend.Http;

/// <summary>Per-address rate limits of the account service: logins, account creations, recovery mails.</summary>
public sealed class Limits : IDisposable
{
    private readonly PartitionedRateLimiter<string>? logins, creations, recovery;

    public Limits(BackendOptions options)
    {
        logins = Create(options.LoginsPerMinute, TimeSpan.FromMinutes(1));
        creations = Create(options.AccountCreationsPerHour, TimeSpan.FromHours(1));
        recovery = Create(options.RecoveryMailsPerHour, TimeSpan.FromHours(1));
    }

    public void Login(string client) => Take(logins, client);
    public void Creation(string client) => Take(creations, client);
    public void Recovery(string client) => Take(recovery, client);

    private static void Take(PartitionedRateLimiter<string>? limiter, string client)
    {
        // Create returned null for a limit of 0 or less, so such a call passes uncounted.
        if (limiter is null) return;
        // Disposing a fixed-window lease gives no permit back. With 5 permits per window, the
        // sixth call is refused until the window rolls over.
        using var lease = limiter.AttemptAcquire(client);
        if (!lease.IsAcquired) throw ApiException.TooManyRequests();
    }

    /// <summary>A fixed window per client address; a limit of 0 or less turns the limit off.</summary>
    private static PartitionedRateLimiter<string>? Create(int permits, TimeSpan window) =>
        permits <= 0 ? null : PartitionedRateLimiter.Create<string, string>(client =>
            RateLimitPartition.GetFixedWindowLimiter(client, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = permits, Window = window, QueueLimit = 0, AutoReplenishment = true,
            }));

    public void Dispose()
    {
        logins?.Dispose();
        creations?.Dispose();
        recovery?.Dispose();
    }
}
