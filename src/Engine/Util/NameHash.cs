using System.Text;

namespace MathRace.Engine.Util;

/// <summary>
/// A fixed 32-bit hash of a name (FNV-1a over its UTF-8 bytes), the same on every run and machine, and never 0
/// (0 is kept for "no name"): a text that would hash to 0 gives 1.
/// </summary>
public static class NameHash
{
    private const uint OffsetBasis = 2166136261;
    private const uint Prime = 16777619;

    public static int Of(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 1;
        var hash = OffsetBasis;
        Span<byte> buffer = stackalloc byte[4];
        foreach (var rune in name.EnumerateRunes())
        {
            var n = rune.EncodeToUtf8(buffer);
            for (var i = 0; i < n; i++)
            {
                hash ^= buffer[i];
                hash *= Prime;
            }
        }
        return hash == 0 ? 1 : unchecked((int)hash);
    }
}
