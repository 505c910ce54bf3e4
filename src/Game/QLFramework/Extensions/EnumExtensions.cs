namespace MathRace.QLFramework;

/// <summary>Flag arithmetic on enumeration values, through their 32-bit integer.</summary>
public static class EnumExtensions
{
    /// <summary><paramref name="flags"/> OR <paramref name="value"/>.</summary>
    public static T Add<T>(this T flags, T value) where T : struct, Enum
    {
        try
        {
            return FromInt<T>(ToInt(flags) | ToInt(value));
        }
        catch (Exception e)
        {
            throw new ArgumentException($"Could not append value from enumerated type '{typeof(T).Name}'.", e);
        }
    }

    /// <summary><paramref name="flags"/> AND NOT <paramref name="value"/>.</summary>
    public static T Remove<T>(this T flags, T value) where T : struct, Enum
    {
        try
        {
            return FromInt<T>(ToInt(flags) & ~ToInt(value));
        }
        catch (Exception e)
        {
            throw new ArgumentException($"Could not remove value from enumerated type '{typeof(T).Name}'.", e);
        }
    }

    /// <summary>True when every bit of <paramref name="value"/> is set in <paramref name="flags"/> (so always for 0).</summary>
    public static bool Has<T>(this T flags, T value) where T : struct, Enum
    {
        try
        {
            var v = ToInt(value);
            return (ToInt(flags) & v) == v;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    /// <summary>True when <paramref name="flags"/> equals <paramref name="value"/>.</summary>
    public static bool Is<T>(this T flags, T value) where T : struct, Enum
    {
        try
        {
            return ToInt(flags) == ToInt(value);
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    private static int ToInt<T>(T value) where T : struct, Enum => Convert.ToInt32(value);

    private static T FromInt<T>(int value) where T : struct, Enum => (T)Enum.ToObject(typeof(T), value);
}
