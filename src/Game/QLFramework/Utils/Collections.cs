namespace MathRace.QLFramework;

/// <summary>In-place shuffles.</summary>
public static class Collections
{
    /// <summary>Shuffles with a new clock-seeded generator and no excluded item.</summary>
    public static void Shuffle<T>(IList<T> list) => Shuffle(list, new Random(Environment.TickCount), -1);

    /// <summary>
    /// A Fisher-Yates shuffle from the end. The first draw, for the last position, never picks
    /// <paramref name="excludedFirstIndex"/> (it moves on to the next index instead); −1 excludes nothing.
    /// </summary>
    public static void Shuffle<T>(IList<T> list, Random random, int excludedFirstIndex)
    {
        var n = list.Count;
        if (n < 2) return;
        var j = random.Next(n);
        if (j == excludedFirstIndex) j = (excludedFirstIndex + 1) % n;
        Swap(list, j, n - 1);
        for (var i = n - 2; i >= 1; i--)
        {
            j = random.Next(i + 1);
            Swap(list, j, i);
        }
    }

    public static void Swap<T>(IList<T> list, int k, int n) => (list[k], list[n]) = (list[n], list[k]);
}

/// <summary>Deals every item once per pass, in a new random order each pass.</summary>
public sealed class RandomBag<T>
{
    private readonly List<T> bag;
    private readonly Random _random;
    private int lastUsedIndex = -1;

    public RandomBag(IEnumerable<T> items) : this(items, new Random(Environment.TickCount)) { }

    public RandomBag(IEnumerable<T> items, Random random)
    {
        bag = new List<T>(items);
        _random = random;
        Collections.Shuffle(bag, _random, -1);
    }

    public int Count => bag.Count;

    /// <summary>The next item of the pass; after the last one, a new shuffled pass starts from its first position.</summary>
    public T PickNext()
    {
        if (bag.Count == 0) throw new InvalidOperationException("The random bag is empty.");
        if (lastUsedIndex == bag.Count - 1)
        {
            Collections.Shuffle(bag, _random, bag.Count - 1);
            lastUsedIndex = -1;
        }
        lastUsedIndex++;
        return bag[lastUsedIndex];
    }

    /// <summary>Reshuffles, keeping the item dealt last away from the last position, and starts a new pass.</summary>
    public void Shuffle()
    {
        Collections.Shuffle(bag, _random, lastUsedIndex);
        lastUsedIndex = -1;
    }
}
