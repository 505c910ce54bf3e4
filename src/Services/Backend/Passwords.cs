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

/// <summary>Counts events per key in a sliding window (sign-in failures, usage events, failed joins).</summary>
public sealed class SlidingWindowLimiter(TimeProvider clock, TimeSpan window, int limit, int maxKeys = 100_000)
{
    private readonly Dictionary<string, Queue<long>> _hits = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public bool IsLimited(string key)
    {
        lock (_gate) return Count(key, Now) >= limit;
    }

    public void Record(string key)
    {
        lock (_gate)
        {
            var now = Now;
            if (!_hits.TryGetValue(key, out var q))
            {
                if (_hits.Count >= maxKeys) Prune(now);
                _hits[key] = q = new Queue<long>();
            }
            q.Enqueue(now);
            while (q.Count > limit) q.Dequeue();
        }
    }

    /// <summary>Records a hit and tells whether the key was already at its limit.</summary>
    public bool TryAcquire(string key)
    {
        lock (_gate)
        {
            if (Count(key, Now) >= limit) return false;
            Record(key);
            return true;
        }
    }

    public void Reset(string key)
    {
        lock (_gate) _hits.Remove(key);
    }

    private int Count(string key, long now)
    {
        if (!_hits.TryGetValue(key, out var q)) return 0;
        var oldest = now - (long)window.TotalMilliseconds;
        while (q.Count > 0 && q.Peek() <= oldest) q.Dequeue();
        if (q.Count == 0) _hits.Remove(key);
        return q.Count;
    }

    private void Prune(long now)
    {
        foreach (var key in _hits.Keys.ToList()) Count(key, now);
        if (_hits.Count >= maxKeys) _hits.Clear();
    }
}
