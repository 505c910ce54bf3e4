namespace MathRace.Engine.World;

/// <summary>
/// The ordered list of sorting layer names: renderers on a later layer draw over earlier ones, whatever their
/// order within the layer. "Default" always exists. Unknown names sort with "Default".
/// </summary>
public static class SortingLayers
{
    private static readonly List<string> s_layers = new() { "Default" };

    public static IReadOnlyList<string> Names => s_layers;

    /// <summary>Replaces the layer list (bottom first); "Default" is kept, first unless listed elsewhere.</summary>
    public static void Define(params string[] names)
    {
        s_layers.Clear();
        foreach (var n in names)
            if (!string.IsNullOrEmpty(n) && !s_layers.Contains(n)) s_layers.Add(n);
        if (!s_layers.Contains("Default")) s_layers.Insert(0, "Default");
        Version++;
    }

    /// <summary>Position of a layer in the list (the "Default" position for unknown names).</summary>
    public static int ValueOf(string? name)
    {
        var i = name is null ? -1 : s_layers.IndexOf(name);
        return i >= 0 ? i : s_layers.IndexOf("Default");
    }

    internal static int Version { get; private set; }
}
