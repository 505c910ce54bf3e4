using System.Security.Cryptography;
using System.Text;

namespace MathRace.Services.Backend;

/// <summary>PBKDF2-HMAC-SHA512 password hashes: "pbkdf2-sha512$iterations$salt$hash" (base64).</summary>
public static class Passwords
{
    public const int DefaultIterations = 210_000;
    public const int MinLength = 6;
    public const int MaxLength = 128;
    private const string Scheme = "pbkdf2-sha512";

    public static string Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA512, 32);
        return $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out var iterations) || iterations < 1) return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException) { return false; }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA512, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Null when the password is acceptable, else why not.</summary>
    public static string? Check(string? password) =>
        string.IsNullOrEmpty(password) ? "The password is empty."
        : password.Length < MinLength ? $"The password needs at least {MinLength} characters."
        : password.Length > MaxLength ? $"The password has more than {MaxLength} characters."
        : null;
}

/// <summary>
/// Counts hits per key in a sliding window (sign-in attempts, usage events, failed joins). A hit is taken before
/// the work it limits, so however many requests arrive at once, no more than the limit get through; a hit that
/// turns out not to count (a sign-in that succeeded) is given back with <see cref="Release"/>.
/// </summary>
public sealed class SlidingWindowLimiter(TimeProvider clock, TimeSpan window, int limit, int maxKeys = 100_000)
{
    private readonly Dictionary<string, List<long>> _hits = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public bool IsLimited(string key)
    {
        lock (_gate) return Count(key, Now) >= limit;
    }

    public void Record(string key)
    {
        lock (_gate) Add(key, Now);
    }

    /// <summary>Takes a hit unless the key is at its limit already.</summary>
    public bool TryAcquire(string key) => TryAcquire(key, out _);

    /// <summary>Takes a hit unless the key is at its limit already; <paramref name="hit"/> names it for <see cref="Release"/>.</summary>
    public bool TryAcquire(string key, out long hit)
    {
        lock (_gate)
        {
            hit = Now;
            if (Count(key, hit) >= limit) return false;
            Add(key, hit);
            return true;
        }
    }

    /// <summary>Gives back a hit taken by <see cref="TryAcquire(string, out long)"/> (nothing when it has expired).</summary>
    public void Release(string key, long hit)
    {
        lock (_gate)
        {
            if (!_hits.TryGetValue(key, out var hits)) return;
            var at = hits.LastIndexOf(hit);
            if (at >= 0) hits.RemoveAt(at);
            if (hits.Count == 0) _hits.Remove(key);
        }
    }

    public void Reset(string key)
    {
        lock (_gate) _hits.Remove(key);
    }

    private void Add(string key, long now)
    {
        if (!_hits.TryGetValue(key, out var hits))
        {
            if (_hits.Count >= maxKeys) Prune(now);
            _hits[key] = hits = [];
        }
        hits.Add(now);
        if (hits.Count > limit) hits.RemoveRange(0, hits.Count - limit);
    }

    private int Count(string key, long now)
    {
        if (!_hits.TryGetValue(key, out var hits)) return 0;
        var oldest = now - (long)window.TotalMilliseconds;
        var expired = 0;
        while (expired < hits.Count && hits[expired] <= oldest) expired++;
        hits.RemoveRange(0, expired);
        if (hits.Count == 0) _hits.Remove(key);
        return hits.Count;
    }

    private void Prune(long now)
    {
        foreach (var key in _hits.Keys.ToList()) Count(key, now);
        if (_hits.Count >= maxKeys) _hits.Clear();
    }
}
