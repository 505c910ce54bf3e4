using MathRace.Engine;
using MathRace.Engine.Input;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>
/// Keyboard navigation between the screen's selectables: Tab selects the next one in reading order (top to bottom,
/// then left to right) and wraps, Shift+Tab the previous one; Enter in a text field moves to the next field, or
/// presses the next button. Nothing happens while no selectable is selected. The event system's own Tab
/// navigation is off while the component is enabled.
/// </summary>
public class UIHotkeySelect : Behaviour
{
    private List<Selectable> m_orderedSelectables = new();

    public IReadOnlyList<Selectable> OrderedSelectables => m_orderedSelectables;

    private EventSystem? _tabOwner;

    protected override void Awake() => m_orderedSelectables = new List<Selectable>();

    /// <summary>The event system's own Tab navigation stands aside while this component handles Tab.</summary>
    protected override void OnEnable()
    {
        _tabOwner = EventSystem.Current;
        if (_tabOwner is not null) _tabOwner.TabNavigation = false;
    }

    protected override void OnDisable()
    {
        if (_tabOwner is { IsDestroyed: false }) _tabOwner.TabNavigation = true;
        _tabOwner = null;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Tab))
            HandleHotkeySelect(Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift), wrapAround: true, enter: false);
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))
            HandleHotkeySelect(backward: false, wrapAround: false, enter: true);
    }

    /// <summary>Orders every active selectable whose navigation is not none: higher on screen first, then further left;
    /// ties keep the engine's order.</summary>
    public void SortSelectables()
    {
        m_orderedSelectables.Clear();
        foreach (var s in Selectable.AllSelectables)
        {
            if (s.Navigation == NavigationMode.None) continue;
            var p = s.Transform.Position;
            var at = m_orderedSelectables.Count;
            while (at > 0)
            {
                var q = m_orderedSelectables[at - 1].Transform.Position;
                if (q.Y < p.Y || (q.Y == p.Y && q.X > p.X)) at--;
                else break;
            }
            m_orderedSelectables.Insert(at, s);
        }
    }

    private void HandleHotkeySelect(bool backward, bool wrapAround, bool enter)
    {
        SortSelectables();
        var es = EventSystem.Current;
        var current = es?.CurrentSelected;
        if (current is null) return;
        var k = m_orderedSelectables.FindIndex(s => s.GameObject == current);
        if (k < 0) return;
        if (enter)
        {
            if (current.GetComponent<InputField>() is null) return;
            if (k + 1 < m_orderedSelectables.Count) ApplyEnter(m_orderedSelectables[k + 1], es!);
            return;
        }
        if (m_orderedSelectables.Count < 2) return;
        var next = k + (backward ? -1 : 1);
        if (next >= m_orderedSelectables.Count) { if (!wrapAround) return; next = 0; }
        if (next < 0) { if (!wrapAround) return; next = m_orderedSelectables.Count - 1; }
        m_orderedSelectables[next].Select();
    }

    private static void ApplyEnter(Selectable next, EventSystem es)
    {
        if (next.GetComponent<InputField>() is not null)
        {
            next.Select();
            return;
        }
        if (next.GetComponent<Button>() is not null)
        {
            next.Select();
            es.SimulateClick(next.GameObject);
        }
    }
}
