using MathRace.Engine.Rendering;

namespace MathRace.Engine.World;

/// <summary>
/// Something drawn in world space by the main camera. Renderers draw by sorting layer, then by
/// <see cref="SortingOrder"/>, then in the order they were enabled.
/// </summary>
public abstract class WorldRenderer : Behaviour
{
    private string _layer = "Default";
    private int _order;
    internal long Sequence;
    internal int LayerValue;
    private int _layerVersion = -1;

    public string SortingLayerName
    {
        get => _layer;
        set { _layer = string.IsNullOrEmpty(value) ? "Default" : value; _layerVersion = -1; Pass?.MarkUnsorted(); }
    }

    public int SortingOrder
    {
        get => _order;
        set { if (_order == value) return; _order = value; Pass?.MarkUnsorted(); }
    }

    public Color Color { get; set; } = Color.White;

    private WorldRenderPass? Pass { get; set; }

    internal int SortLayer
    {
        get
        {
            if (_layerVersion != SortingLayers.Version) { LayerValue = SortingLayers.ValueOf(_layer); _layerVersion = SortingLayers.Version; }
            return LayerValue;
        }
    }

    /// <summary>The world rectangle it covers, ignoring rotation (minimum corner bottom-left); empty when there is nothing to draw.</summary>
    public virtual RectF WorldBounds => default;

    /// <summary>Draws this renderer through <paramref name="renderer"/> as seen by <paramref name="camera"/>.</summary>
    public abstract void Draw(IRenderer renderer, Camera camera);

    protected internal override void OnEnable()
    {
        Pass = WorldRenderPass.For(EngineHost.Current);
        Pass.Add(this);
    }

    protected internal override void OnDisable()
    {
        Pass?.Remove(this);
        Pass = null;
    }
}

/// <summary>The world pass: draws every enabled <see cref="WorldRenderer"/> with the main camera, before the UI.</summary>
public sealed class WorldRenderPass : IRenderPass
{
    private readonly List<WorldRenderer> _renderers = new();
    private bool _sorted = true;
    private long _nextSequence;
    private int _layerVersion;
    private static readonly Comparison<WorldRenderer> s_compare = Compare;

    public int Order => RenderPipeline.WorldOrder;

    /// <summary>Renderers drawn last frame (after culling is left to each renderer).</summary>
    public int Count => _renderers.Count;

    /// <summary>The pass of <paramref name="host"/>, created on first use.</summary>
    public static WorldRenderPass For(EngineHost host)
    {
        var pass = host.GetService<WorldRenderPass>();
        if (pass is null)
        {
            pass = new WorldRenderPass();
            host.SetService(pass);
        }
        return pass;
    }

    /// <summary>The renderers in draw order.</summary>
    public IReadOnlyList<WorldRenderer> InDrawOrder
    {
        get { Sort(); return _renderers; }
    }

    internal void Add(WorldRenderer r)
    {
        if (_renderers.Contains(r)) return;
        r.Sequence = _nextSequence++;
        _renderers.Add(r);
        _sorted = false;
    }

    internal void Remove(WorldRenderer r) => _renderers.Remove(r);

    internal void MarkUnsorted() => _sorted = false;

    public void Render(EngineHost host)
    {
        var renderer = host.GetService<IRenderer>();
        var camera = Camera.Main;
        if (renderer is null || camera is null || _renderers.Count == 0) return;
        Sort();
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            try { r.Draw(renderer, camera); }
            catch (Exception e) { Log.Exception(e, $"Drawing {r}"); }
        }
    }

    private void Sort()
    {
        if (_sorted && _layerVersion == SortingLayers.Version) return;
        _renderers.Sort(s_compare);
        _sorted = true;
        _layerVersion = SortingLayers.Version;
    }

    private static int Compare(WorldRenderer a, WorldRenderer b)
    {
        var c = a.SortLayer.CompareTo(b.SortLayer);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}
