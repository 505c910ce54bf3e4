using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace MathRace.Services.Hosting;

/// <summary>
/// Self-contained bearer tokens: base64url("kind|field|...|expiry") + "." + base64url(HMAC-SHA256). They survive a
/// restart of the host as long as the key in the settings file stays.
/// </summary>
public sealed class SignedTokens(byte[] key, string kind)
{
    public string Create(DateTimeOffset expires, params string[] fields)
    {
        foreach (var f in fields)
            if (f.Contains('|')) throw new ArgumentException("token fields cannot hold '|'");
        var payload = Encoding.UTF8.GetBytes(string.Join('|', [kind, .. fields, expires.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture)]));
        return Base64Url.EncodeToString(payload) + "." + Base64Url.EncodeToString(HMACSHA256.HashData(key, payload));
    }

    /// <summary>The token's fields when its signature is right and it has not expired.</summary>
    public string[]? Read(string? token, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 2048) return null;
        var dot = token.IndexOf('.');
        if (dot <= 0) return null;
        byte[] payload, signature;
        try
        {
            payload = Base64Url.DecodeFromChars(token.AsSpan(0, dot));
            signature = Base64Url.DecodeFromChars(token.AsSpan(dot + 1));
        }
        catch (FormatException) { return null; }
        if (!CryptographicOperations.FixedTimeEquals(HMACSHA256.HashData(key, payload), signature)) return null;
        var parts = Encoding.UTF8.GetString(payload).Split('|');
        if (parts.Length < 2 || parts[0] != kind) return null;
        if (!long.TryParse(parts[^1], out var expiry) || expiry <= now.ToUnixTimeSeconds()) return null;
        return parts[1..^1];
    }
}
