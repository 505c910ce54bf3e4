/*
 * Builds a JSON tree in memory, node by node, without reading or writing text. Kind tells which
 * value slot counts: a value setter changes Kind and its own slot only, and the getters return
 * their slot without looking at Kind. So after Set("x") and Set(5), GetString still gives "x", and
 * a reader must check Kind first. Arrays and objects hold their content in one child list.
 */
namespace MathRace.BrevantaSDK;

/// <summary>A small JSON tree node: a kind, an optional key, a value and child nodes (created on first need).</summary>
public sealed class JsonData
{
    public enum OfKind { Root = 0, Null = 1, Undefined = 2, Boolean = 3, String = 4, Number = 5, Array = 6, Object = 7 }

    private List<JsonData>? _children;
    private bool _bool;
    private string? _string;
    private double _number;

    public JsonData() { }
    public JsonData(string key) { Key = key; Kind = OfKind.Null; }
    public JsonData(string key, bool value) { Key = key; Set(value); }
    public JsonData(string key, string? value) { Key = key; Set(value); }
    public JsonData(string key, double value) { Key = key; Set(value); }

    public string? Key { get; private set; }
    public OfKind Kind { get; private set; } = OfKind.Undefined;
    public List<JsonData> Children => _children ??= new List<JsonData>();

    public bool GetBool() => _bool;
    public string? GetString() => _string;
    public double GetNumber() => _number;

    public void Set(bool value) { Kind = OfKind.Boolean; _bool = value; }
    /// <summary>
    /// A null text makes the node a Null one, so Kind String implies a non-null value.
    /// </summary>
    public void Set(string? value) { Kind = value is null ? OfKind.Null : OfKind.String; _string = value; }
    public void Set(double value) { Kind = OfKind.Number; _number = value; }
    public void Set(string key, bool value) { Key = key; Set(value); }
    public void Set(string key, string? value) { Key = key; Set(value); }
    public void Set(string key, double value) { Key = key; Set(value); }
    public void SetNull() => Kind = OfKind.Null;
    public void SetNull(string key) { Key = key; Kind = OfKind.Null; }
    public void SetKey(string? key) => Key = key;

    public void SetArray() => SetContainer(OfKind.Array, Key, null);
    public void SetArray(string key) => SetContainer(OfKind.Array, key, null);
    public void SetArray(string key, IEnumerable<JsonData> children) => SetContainer(OfKind.Array, key, children);
    public void SetObject() => SetContainer(OfKind.Object, Key, null);
    public void SetObject(string key) => SetContainer(OfKind.Object, key, null);
    public void SetObject(string key, IEnumerable<JsonData> children) => SetContainer(OfKind.Object, key, children);

    /// <summary>
    /// Changes kind and key but keeps the children already there: given children are appended, so
    /// calling SetArray twice with two nodes leaves four.
    /// </summary>
    private void SetContainer(OfKind kind, string? key, IEnumerable<JsonData>? children)
    {
        Kind = kind;
        Key = key;
        // With no children given, reading the property still creates the list.
        if (children is not null) Children.AddRange(children);
        else _ = Children;
    }

    /// <summary>Replaces the first child with the same key (children without a key never match), otherwise appends.</summary>
    public void SetChild(JsonData? child)
    {
        if (child is null) return;
        // Index -1 sends a keyless child straight to the append. A match is replaced in place, so
        // the order of its siblings holds.
        var index = child.Key is null ? -1 : Children.FindIndex(c => c.Key is not null && c.Key == child.Key);
        if (index >= 0) Children[index] = child;
        else Children.Add(child);
    }
}
