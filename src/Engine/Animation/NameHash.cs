namespace MathRace.Engine.Animation;

/// <summary>
/// The engine's fixed 32-bit hash of a name (FNV-1a over the UTF-16 code units), used to address animator states
/// and parameters. The same text always gives the same value on every run and machine, and 0 is never produced
/// (it maps to 1), so 0 can mean "none".
/// </summary>
public static class NameHash
{
    public static int Of(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 1;
        var h = 2166136261u;
        foreach (var c in name)
        {
            h ^= (byte)c;
            h *= 16777619u;
            h ^= (byte)(c >> 8);
            h *= 16777619u;
        }
        return h == 0 ? 1 : unchecked((int)h);
    }
}
