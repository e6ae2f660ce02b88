using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Hopdown.Server.Protocol;
using Hopdown.Server.Storage;

namespace Hopdown.Server.Http;

/// <summary>
/// Who may write for a user id: the install holding its secret. Each install draws a random
/// secret once and sends it, in a header, with every write; the first write for an id that has
/// no secret yet claims it (a new install, or an id stored before secrets existed), and from
/// then on only that secret writes for it. The server keeps the secret's SHA-256, never the
/// secret. Ids claimed per address are limited, so one machine cannot invent a crowd.
/// </summary>
public sealed class Installs(IGameStore store, ServerSettings settings)
{
    public const string SECRET_HEADER = "Hopdown-Install-Secret";
    public const int MIN_SECRET_CHARS = 32;
    public const int MAX_SECRET_CHARS = 128;
    private const int CACHE_LIMIT = 100_000;

    /// <summary>Secret hashes already read from the store; a claim never changes, so they stay right.</summary>
    private readonly ConcurrentDictionary<string, string> m_known = new(StringComparer.Ordinal);

    private readonly PartitionedRateLimiter<string> m_newIds = PartitionedRateLimiter.Create<string, string>(address =>
        RateLimitPartition.GetTokenBucketLimiter(address, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, settings.Limits.NewIdsPerAddressPerHour),
            TokensPerPeriod = Math.Max(1, settings.Limits.NewIdsPerAddressPerHour),
            ReplenishmentPeriod = TimeSpan.FromHours(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    /// <summary>A secret is 32 to 128 characters of unpadded Base64url.</summary>
    public static bool IsWellFormed(string? secret)
    {
        if (secret == null || secret.Length is < MIN_SECRET_CHARS or > MAX_SECRET_CHARS) return false;
        foreach (char c in secret)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_')) return false;
        return true;
    }

    public static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(secret)));

    /// <summary>Refuses the request unless its secret is the one of <paramref name="userId"/>, claiming the id when it has none.</summary>
    public async Task RequireAsync(string userId, ScriptRequest request, CancellationToken ct)
    {
        if (request.Secret == null) throw new RefusedException($"a write needs the install's secret in the header {SECRET_HEADER}", 401);
        if (!IsWellFormed(request.Secret)) throw new RefusedException("the install secret is not well formed", 401);
        if (!await IsOwnerAsync(userId, request, Hash(request.Secret), ct))
            throw new RefusedException("the install secret does not match this user id", 403);
    }

    /// <summary>Whether the request's secret (hashed as <paramref name="hash"/>) owns the id; claims an unclaimed one when <paramref name="mayClaim"/>.</summary>
    public async Task<bool> IsOwnerAsync(string userId, ScriptRequest request, string hash, CancellationToken ct, bool mayClaim = true)
    {
        if (!m_known.TryGetValue(userId, out string? stored))
        {
            stored = await store.GetInstallHashAsync(userId, ct);
            if (stored == null)
            {
                if (!mayClaim) return false;
                using var lease = m_newIds.AttemptAcquire(request.AddressKey);
                if (!lease.IsAcquired) throw new RefusedException("too many new players from this address; try again later", 429);
                stored = await store.ClaimInstallAsync(userId, hash, ct);
            }
            if (m_known.Count >= CACHE_LIMIT) m_known.Clear();
            m_known[userId] = stored;
        }
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(stored), Encoding.ASCII.GetBytes(hash));
    }
}
