namespace MathRace.QLFramework;

/// <summary>Add-if-absent for collections.</summary>
public static class IEnumerableExtensions
{
    /// <summary>Adds the pair only when the key is absent; an existing entry keeps its value.</summary>
    public static void AddUnique<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key, TValue value)
    {
        if (!dictionary.ContainsKey(key)) dictionary.Add(key, value);
    }

    /// <summary>Adds the item only when the list does not contain it.</summary>
    public static void AddUnique<T>(this IList<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }

    /// <summary>Adds the item only when the set does not contain it.</summary>
    public static void AddUnique<T>(this ISet<T> set, T item) => set.Add(item);
}
