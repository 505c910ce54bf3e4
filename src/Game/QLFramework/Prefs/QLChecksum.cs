using System.Security.Cryptography;
using System.Text;

namespace MathRace.QLFramework;

/// <summary>The checksum text that guards the preferences file.</summary>
public static class QLChecksum
{
    /// <summary>
    /// The MD5 digest of the file's bytes turned into text by decoding those 16 bytes as UTF-8 (invalid sequences
    /// become U+FFFD). This is the text form the checksum file has always held; it is not hexadecimal.
    /// </summary>
    public static string CheckMD5(string filePath)
    {
        using var stream = File.OpenRead(filePath);
        return DigestText(MD5.HashData(stream));
    }

    /// <summary>The checksum text of bytes already in memory.</summary>
    public static string CheckMD5(ReadOnlySpan<byte> content) => DigestText(MD5.HashData(content));

    private static string DigestText(byte[] digest) => Encoding.UTF8.GetString(digest);
}
