using MathRace.Engine;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>
/// A vertical list over any number of data items that keeps live renderers only for the items near the viewport.
/// Renderers come from one template per data type and are recycled through per-type pools; pooled renderers stay
/// under the content, inactive, so the content's vertical layout stacks only the visible ones. When items are added
/// or dropped above the viewport the content is moved by the same height, so what the player sees does not jump,
/// and a drag in progress follows.
/// <para>Invariant: the visible renderers show items <see cref="CurrentTopIndex"/> .. <see cref="CurrentBottomIndex"/>
/// − 1 in order, and they are the content's active children in that order.</para>
/// </summary>
public class QLInfiniteScrollRect : QLScrollRect
{
    private readonly Dictionary<Type, Template> _templatesByType = new();
    private readonly List<IScrollRectRenderer> _visibleRenderers = new();
    private readonly Dictionary<Type, List<IScrollRectRenderer>> _deactivatedRenderers = new();
    private readonly HashSet<Template> _registered = new();
    private IReadOnlyList<object>? _data;
    private bool _isInitialized;

    /// <summary>One template per data type; each builds an object carrying an <see cref="IScrollRectRenderer"/>.
    /// Set before the list wakes or receives data.</summary>
    public List<Template> RendererTemplates { get; } = new();

    public int CurrentTopIndex { get; private set; }

    /// <summary>One past the data index of the last visible renderer.</summary>
    public int CurrentBottomIndex { get; private set; }

    /// <summary>Raised when a renderer is made from a template.</summary>
    public event Action<IScrollRectRenderer>? OnRendererCreated;

    public IReadOnlyList<IScrollRectRenderer> VisibleRenderers => _visibleRenderers;

    /// <summary>How many renderers were made from templates so far.</summary>
    public int CreatedRendererCount { get; private set; }

    /// <summary>The sum of the visible renderers' heights.</summary>
    public float totalSize
    {
        get
        {
            var sum = 0f;
            for (var i = 0; i < _visibleRenderers.Count; i++) sum += _visibleRenderers[i].Height;
            return sum;
        }
    }

    public IReadOnlyList<object>? Data
    {
        get => _data;
        set
        {
            Initialize();
            _data = value;
            if (value is not null)
            {
                var seen = new HashSet<Type>();
                foreach (var item in value)
                {
                    if (item is null) continue;
                    var type = item.GetType();
                    if (seen.Add(type) && !_templatesByType.ContainsKey(type))
                        Log.Info($"Could not find renderer for dataType: {type}");
                }
            }
            Refresh(0);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (!_isInitialized) Initialize();
    }

    protected override void OnDestroy()
    {
        OnValueChanged.RemoveListener(UpdatePositionListener);
        OnRendererCreated = null;
        base.OnDestroy();
    }

    /// <summary>
    /// Subscribes to scrolling (once) and registers each template not registered yet under the data type its renderer
    /// shows. Each template is built once here to learn that type; the copy becomes the first pooled renderer of its
    /// type. Setting <see cref="Data"/> runs it too, so templates added after the list woke are taken.
    /// </summary>
    public void Initialize()
    {
        if (!_isInitialized) OnValueChanged.AddListener(UpdatePositionListener);
        _isInitialized = true;
        foreach (var template in RendererTemplates)
        {
            if (template is null || !_registered.Add(template)) continue;
            var renderer = Make(template);
            if (renderer is null)
            {
                Log.Error($"QLInfiniteScrollRect '{GameObject.Name}': template '{template.Name}' carries no IScrollRectRenderer");
                continue;
            }
            var type = renderer.ScrollRectDataType;
            if (!_templatesByType.TryAdd(type, template))
            {
                Log.Error($"QLInfiniteScrollRect '{GameObject.Name}': two renderer templates for dataType: {type}; '{template.Name}' is ignored");
                Destroy(renderer.GameObject);
                continue;
            }
            Pool(type).Add(renderer);
        }
    }

    private void UpdatePositionListener(System.Numerics.Vector2 _) => UpdatePosition();

    private IScrollRectRenderer? Make(Template template)
    {
        var parent = Content is { } c ? (Transform)c : Transform;
        var go = template.Instantiate(parent);
        var renderer = go.GetComponent<IScrollRectRenderer>();
        if (renderer is null) return null;
        go.SetActive(false);
        CreatedRendererCount++;
        OnRendererCreated?.Invoke(renderer);
        return renderer;
    }

    private List<IScrollRectRenderer> Pool(Type type)
    {
        if (!_deactivatedRenderers.TryGetValue(type, out var pool))
            _deactivatedRenderers[type] = pool = new List<IScrollRectRenderer>();
        return pool;
    }

    /// <summary>A renderer filled with <paramref name="item"/>, from the pool of its type or made from its template;
    /// none for an item whose type has no template.</summary>
    private IScrollRectRenderer? Setup(object item)
    {
        var type = item.GetType();
        var pool = Pool(type);
        if (pool.Count == 0)
        {
            if (!_templatesByType.TryGetValue(type, out var template)) return null;
            var made = Make(template);
            if (made is null) return null;
            pool.Add(made);
        }
        var renderer = pool[0];
        pool.RemoveAt(0);
        renderer.SetupAndEnable(item);
        return renderer;
    }

    private void RemoveRenderer(IScrollRectRenderer renderer)
    {
        _visibleRenderers.Remove(renderer);
        renderer.GameObject.SetActive(false);
        Pool(renderer.ScrollRectDataType).Add(renderer);
    }

    private void RemoveAllRenderer()
    {
        while (_visibleRenderers.Count > 0) RemoveRenderer(_visibleRenderers[0]);
    }

    private float ViewportHeight => Viewport.Rect.Height;

    private float ContentY => Content?.AnchoredPosition.Y ?? 0f;

    /// <summary>Takes the renderer of item <paramref name="index"/> and puts it first or last; its height, or
    /// none when the item has no renderer (it is then skipped).</summary>
    private float? Place(int index, bool first)
    {
        var item = _data![index];
        var renderer = item is null ? null : Setup(item);
        if (renderer is null) return null;
        if (first)
        {
            renderer.GameObject.Transform.SetAsFirstSibling();
            _visibleRenderers.Insert(0, renderer);
        }
        else
        {
            renderer.GameObject.Transform.SetAsLastSibling();
            _visibleRenderers.Add(renderer);
        }
        return renderer.Height;
    }

    /// <summary>Rebuilds the visible renderers from item <paramref name="index"/> (clamped to the data): down until the
    /// viewport is filled, then up when the items below did not fill it.</summary>
    public void Refresh(int index)
    {
        if (Viewport.Rect.Size.LengthSquared() < 1e-10f && Viewport.Parent is RectTransform parent)
            LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
        RemoveAllRenderer();
        if (_data is null || _data.Count == 0) { CurrentTopIndex = CurrentBottomIndex = 0; return; }
        Velocity = System.Numerics.Vector2.Zero;
        var count = _data.Count;
        index = Math.Clamp(index, 0, count - 1);
        CurrentTopIndex = CurrentBottomIndex = index;
        var v = ViewportHeight;
        var y = ContentY;
        var filled = 0f;
        while (filled < v + y && CurrentBottomIndex < count)
        {
            filled += Place(CurrentBottomIndex, first: false) ?? 0f;
            CurrentBottomIndex++;
        }
        while (filled < v && CurrentTopIndex > 0)
        {
            filled += Place(CurrentTopIndex - 1, first: true) ?? 0f;
            CurrentTopIndex--;
        }
    }

    /// <summary>
    /// Follows a scroll: renderers join above while the content's top comes into view, leave above once scrolled out
    /// past their height, leave below when wholly below the view, join below when the bottom comes into view. The
    /// content then moves by the height that joined or left above.
    /// </summary>
    public void UpdatePosition()
    {
        if (_data is null || _data.Count == 0 || Content is null) return;
        var count = _data.Count;
        var start = ContentY;
        var y = start;
        var v = ViewportHeight;
        while (y <= 0 && CurrentTopIndex > 0)
        {
            CurrentTopIndex--;
            y += Place(CurrentTopIndex, first: true) ?? 0f;
        }
        if (_visibleRenderers.Count > 0)
        {
            while (_visibleRenderers.Count > 0 && y > _visibleRenderers[0].Height && CurrentTopIndex + _visibleRenderers.Count < count)
            {
                var h = _visibleRenderers[0].Height;
                RemoveRenderer(_visibleRenderers[0]);
                CurrentTopIndex++;
                y -= h;
            }
            while (_visibleRenderers.Count > 0 && _visibleRenderers[^1].Height < totalSize - v - y && CurrentTopIndex > 0)
            {
                RemoveRenderer(_visibleRenderers[^1]);
                CurrentBottomIndex--;
            }
        }
        while (y >= totalSize - v && CurrentBottomIndex < count)
        {
            Place(CurrentBottomIndex, first: false);
            CurrentBottomIndex++;
        }
        if (y != start) MoveContentTo(y);
    }

    /// <summary>Puts the content's anchored Y at <paramref name="y"/> through the normalised position, keeping the
    /// velocity and the drag in progress; nothing when the content does not overflow the view.</summary>
    private void MoveContentTo(float y)
    {
        LayoutRebuilder.ForceRebuildLayoutImmediate(Content!);
        var hidden = Content!.Rect.Height - ViewportHeight;
        if (!(hidden > 1e-4f)) return;
        CustomSetVerticalNormalizedPosition(1f - y / hidden, keepVelocity: true);
    }

    /// <summary>The position of <paramref name="item"/>'s renderer in the visible list; −1 when it is not shown.</summary>
    public int GetVisibleRendererIndex(object item)
    {
        if (_data is null) return -1;
        for (var i = 0; i < _data.Count; i++)
        {
            if (!ReferenceEquals(_data[i], item)) continue;
            return i >= CurrentTopIndex && i < CurrentBottomIndex ? i - CurrentTopIndex : -1;
        }
        return -1;
    }
}
