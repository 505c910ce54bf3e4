namespace MathRace.QLFramework;

/// <summary>Invokes a callback when it is set; an absent callback does nothing.</summary>
public static class ActionExtension
{
    public static void Fire(this Action? action) => action?.Invoke();
    public static void Fire<T1>(this Action<T1>? action, T1 a) => action?.Invoke(a);
    public static void Fire<T1, T2>(this Action<T1, T2>? action, T1 a, T2 b) => action?.Invoke(a, b);
    public static void Fire<T1, T2, T3>(this Action<T1, T2, T3>? action, T1 a, T2 b, T3 c) => action?.Invoke(a, b, c);
}
