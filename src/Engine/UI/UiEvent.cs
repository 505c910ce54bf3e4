namespace MathRace.Engine.UI;

/// <summary>
/// A list of listeners called in the order they were added. Listeners may add or remove listeners while it
/// is raised (the change applies to the next raise). A throwing listener is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _dirty;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) { _listeners.Add(a); _dirty = true; }
    public void RemoveListener(Action a) { if (_listeners.Remove(a)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke()
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var a in _snapshot)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}

/// <summary>A list of listeners taking one argument (see <see cref="UiEvent"/>).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _dirty;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> a) { _listeners.Add(a); _dirty = true; }
    public void RemoveListener(Action<T> a) { if (_listeners.Remove(a)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke(T value)
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var a in _snapshot)
        {
            try { a(value); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}
