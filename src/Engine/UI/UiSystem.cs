using System.Numerics;
using MathRace.Engine.Platform;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.UI;

/// <summary>
/// The UI of one host: its canvases, the pending layout, the running colour fades, hit testing and the UI
/// render pass. Installed on the host the first time a canvas is enabled. The pass draws into the host's
/// <see cref="IRenderer"/> service (between the backend's begin and end of frame), after the world.
/// <para>Steady state is allocation-free: layout runs only when something changed, drawing walks the
/// hierarchy with cached per-element data.</para>
/// </summary>
public sealed class UiSystem : IRenderPass
{
    /// <summary>Render-pass order of the UI: after the world, before the software cursor.</summary>
    public const int PassOrder = RenderPipeline.UiOrder;

    private static EngineHost? s_cachedHost;
    private static UiSystem? s_cached;

    private readonly EngineHost _host;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _fading = new();
    private readonly UiDrawContext _ctx = new();
    private readonly LayoutRunner _layout = new();
    /// <summary>Subtrees under an overriding nested canvas, drawn or hit-tested after the rest of their root.</summary>
    private readonly List<(RectTransform Rect, Matrix3x2 ParentWorld, float Alpha, bool Blocks)> _deferred = new();
    private bool _layoutDirty = true;
    private bool _inLayout;
    private int _nextCanvasIndex;

    private UiSystem(EngineHost host) => _host = host;

    public int Order => PassOrder;

    /// <summary>The UI system of the current host, or null when no canvas was ever enabled.</summary>
    public static UiSystem? Current
    {
        get
        {
            if (!EngineHost.HasCurrent) return null;
            var host = EngineHost.Current;
            if (ReferenceEquals(host, s_cachedHost)) return s_cached;
            s_cachedHost = host;
            s_cached = host.GetService<UiSystem>();
            return s_cached;
        }
    }

    /// <summary>The current host's UI system, installed when missing.</summary>
    public static UiSystem Ensure()
    {
        var current = Current;
        if (current is not null) return current;
        var host = EngineHost.Current;
        var sys = new UiSystem(host);
        host.SetService(sys);
        s_cachedHost = host;
        s_cached = sys;
        return sys;
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The event system that processes input (see <see cref="UI.EventSystem.Current"/>).</summary>
    public EventSystem? EventSystem { get; internal set; }

    /// <summary>Every active, enabled selectable, in the order they were enabled.</summary>
    public IReadOnlyList<Selectable> Selectables => SelectableList;
    internal readonly List<Selectable> SelectableList = new();

    /// <summary>True while layout controllers are placing rectangles.</summary>
    public bool IsRunningLayout => _inLayout;

    /// <summary>Number of layout rebuilds so far (for tests and diagnostics).</summary>
    public int LayoutRebuildCount { get; private set; }

    internal static void MarkLayoutDirty()
    {
        var s = Current;
        if (s is not null && !s._inLayout) s._layoutDirty = true;
    }

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationIndex = _nextCanvasIndex++;
        _canvases.Add(c);
        SortCanvases();
        _layoutDirty = true;
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void SortCanvases() => _canvases.Sort(static (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.RegistrationIndex.CompareTo(b.RegistrationIndex));

    internal void AddFade(Graphic g)
    {
        if (!_fading.Contains(g)) _fading.Add(g);
    }

    /// <summary>Advances the running colour fades (done once per frame, before drawing).</summary>
    internal void TickFades()
    {
        var dt = Time.DeltaTime;
        var udt = Time.UnscaledDeltaTime;
        for (var i = _fading.Count - 1; i >= 0; i--)
        {
            var g = _fading[i];
            if (g.IsDestroyed || !g.TickFade(dt, udt)) _fading.RemoveAt(i);
        }
    }

    /// <summary>Runs the layout of every canvas when something changed (or always when forced).</summary>
    public void UpdateLayout(bool force)
    {
        if (_inLayout) return;
        for (var i = 0; i < _canvases.Count; i++) _canvases[i].FitToScreen();
        for (var pass = 0; pass < 3 && (_layoutDirty || force); pass++)
        {
            force = false;
            _layoutDirty = false;
            _inLayout = true;
            try
            {
                for (var i = 0; i < _canvases.Count; i++)
                    if (_canvases[i].IsRootCanvas) _layout.Run(_canvases[i].RectTransform);
                LayoutRebuildCount++;
            }
            finally { _inLayout = false; }
            for (var i = 0; i < _canvases.Count; i++) NotifySizes(_canvases[i].RectTransform);
        }
    }

    /// <summary>Runs the layout of one subtree now.</summary>
    internal void RebuildNow(RectTransform root)
    {
        if (_inLayout) return;
        _inLayout = true;
        try { _layout.Run(root); }
        finally { _inLayout = false; }
        NotifySizes(root);
    }

    private static void NotifySizes(RectTransform rt)
    {
        if (!rt.GameObject.ActiveSelf) return;
        rt.NotifySizeIfChanged();
        for (var i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform c) NotifySizes(c);
    }

    public void Render(EngineHost host)
    {
        TickFades();
        UpdateLayout(force: false);
        var renderer = host.GetService<IRenderer>();
        if (renderer is null) return;
        DrawAll(renderer);
    }

    /// <summary>Draws every canvas into <paramref name="renderer"/> (lowest sorting order first).</summary>
    public void DrawAll(IRenderer renderer)
    {
        var ctx = _ctx;
        ctx.Renderer = renderer;
        ctx.Recorder = renderer as RecordingRenderer;
        ctx.ScreenHeight = Screen.Height;
        ctx.ScreenRect = new RectF(0, 0, Screen.Width, Screen.Height);
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsRootCanvas || !c.IsActiveAndEnabled) continue;
            ctx.HasClip = false;
            ctx.Clip = ctx.ScreenRect;
            _deferred.Clear();
            DrawNode(c.RectTransform, Matrix3x2.Identity, 1f, overriding: false);
            for (var d = 0; d < _deferred.Count; d++)
            {
                ctx.HasClip = false;
                ctx.Clip = ctx.ScreenRect;
                var (rect, parentWorld, alpha, _) = _deferred[d];
                DrawNode(rect, parentWorld, alpha, overriding: true);
            }
            _deferred.Clear();
        }
        if (ctx.Recorder is not null) ctx.Recorder.Source = null;
    }

    private static bool Overrides(RectTransform rt) => rt.Canvas is { OverrideSorting: true, Enabled: true } && rt.Parent is not null;

    private void DrawNode(RectTransform rt, Matrix3x2 parentWorld, float alpha, bool overriding)
    {
        var go = rt.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        if (!overriding && Overrides(rt)) { _deferred.Add((rt, parentWorld, alpha, true)); return; }
        var world = rt.LocalMatrix * parentWorld;
        var group = rt.Group;
        if (group is not null && group.Enabled)
        {
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            if (alpha <= 0f) return;
        }
        var ctx = _ctx;
        ctx.World = world;
        ctx.Alpha = alpha;
        var g = rt.Graphic;
        if (g is not null && g.Enabled)
        {
            if (ctx.Recorder is not null) ctx.Recorder.Source = g;
            g.Draw(ctx);
        }
        var mask = rt.Mask;
        var pushed = false;
        var savedClip = ctx.Clip;
        var savedHas = ctx.HasClip;
        if (mask is not null && mask.Enabled)
        {
            var r = ctx.ToScreenBounds(world, rt.Rect);
            ctx.Clip = savedHas ? savedClip.Intersect(r) : r.Intersect(ctx.ScreenRect);
            ctx.HasClip = true;
            if (ctx.Clip.Width <= 0 || ctx.Clip.Height <= 0) { ctx.Clip = savedClip; ctx.HasClip = savedHas; return; }
            ctx.Renderer.PushClip(ctx.Clip);
            pushed = true;
        }
        for (var i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform child) DrawNode(child, world, alpha, overriding: false);
        if (pushed)
        {
            ctx.Renderer.PopClip();
            ctx.Clip = savedClip;
            ctx.HasClip = savedHas;
        }
    }

    /// <summary>
    /// The topmost graphic that catches the pointer at a UI-space point (origin bottom-left, Y up): a raycast
    /// target that is enabled, active, inside every enclosing mask and not under a group that lets the pointer
    /// through. Fully transparent graphics still catch the pointer.
    /// </summary>
    public Graphic? Raycast(Vector2 uiPoint)
    {
        UpdateLayout(force: false);
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.IsRootCanvas || !c.IsActiveAndEnabled) continue;
            Graphic? hit = null;
            _deferred.Clear();
            RaycastNode(c.RectTransform, Matrix3x2.Identity, uiPoint, true, ref hit, overriding: false);
            for (var d = 0; d < _deferred.Count; d++)
            {
                var (rect, parentWorld, _, blocks) = _deferred[d];
                RaycastNode(rect, parentWorld, uiPoint, blocks, ref hit, overriding: true);
            }
            _deferred.Clear();
            if (hit is not null) return hit;
        }
        return null;
    }

    private void RaycastNode(RectTransform rt, Matrix3x2 parentWorld, Vector2 point, bool blocks, ref Graphic? hit, bool overriding)
    {
        if (!rt.GameObject.ActiveSelf || rt.GameObject.IsDestroyed) return;
        if (!overriding && Overrides(rt)) { _deferred.Add((rt, parentWorld, 1f, blocks)); return; }
        var world = rt.LocalMatrix * parentWorld;
        var group = rt.Group;
        if (group is not null && group.Enabled)
            blocks = group.IgnoreParentGroups ? group.BlocksPointer : blocks && group.BlocksPointer;
        Vector2 local = default;
        var inside = false;
        if (Matrix3x2.Invert(world, out var inv))
        {
            local = Vector2.Transform(point, inv);
            inside = rt.Rect.Contains(local);
        }
        var g = rt.Graphic;
        if (blocks && inside && g is not null && g.Enabled && g.RaycastTarget && g.IsRaycastLocationValid(local))
            hit = g;
        var mask = rt.Mask;
        if (mask is not null && mask.Enabled && !inside) return;
        for (var i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform child) RaycastNode(child, world, point, blocks, ref hit, overriding: false);
    }
}

/// <summary>What a graphic draws with: the renderer and its element's world placement and opacity.</summary>
public sealed class UiDrawContext
{
    public IRenderer Renderer { get; internal set; } = null!;
    internal RecordingRenderer? Recorder;
    /// <summary>Local-to-world matrix of the element being drawn (UI space).</summary>
    public Matrix3x2 World { get; internal set; }
    /// <summary>Product of the enclosing element groups' opacities.</summary>
    public float Alpha { get; internal set; }
    public float ScreenHeight { get; internal set; }
    internal RectF ScreenRect;
    internal RectF Clip;
    internal bool HasClip;

    /// <summary>Maps a point of the element's local space to screen pixels (origin top-left, Y down).</summary>
    public Vector2 ToScreen(Vector2 local)
    {
        var w = Vector2.Transform(local, World);
        return new Vector2(w.X, ScreenHeight - w.Y);
    }

    /// <summary>Screen-space bounds of a local rectangle.</summary>
    internal RectF ToScreenBounds(Matrix3x2 world, RectF local)
    {
        var a = Vector2.Transform(new Vector2(local.X, local.Y), world);
        var b = Vector2.Transform(new Vector2(local.XMax, local.YMax), world);
        var c = Vector2.Transform(new Vector2(local.X, local.YMax), world);
        var d = Vector2.Transform(new Vector2(local.XMax, local.Y), world);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min.X, ScreenHeight - max.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Rotation of the element on screen, degrees clockwise.</summary>
    public float ScreenRotation
    {
        get
        {
            var m = World;
            if (m.M12 == 0f && m.M21 == 0f) return 0f;
            return -MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        }
    }

    /// <summary>Uniform-ish scale of the element (length of its local Y axis in world units).</summary>
    public float ScaleY => new Vector2(World.M21, World.M22).Length();
    public float ScaleX => new Vector2(World.M11, World.M12).Length();

    private bool Visible(RectF screen) =>
        screen.Width > 0 && screen.Height > 0 && (HasClip ? Clip : ScreenRect).Overlaps(screen);

    /// <summary>Fills a local rectangle.</summary>
    public void DrawRect(RectF local, Color color)
    {
        if (color.A == 0) return;
        var rot = ScreenRotation;
        if (rot == 0f)
        {
            var s = ToScreenBounds(World, local);
            if (Visible(s)) Renderer.DrawRect(s, color);
            return;
        }
        DrawTexture(Texture.White, new RectF(0, 0, 1, 1), local, color);
    }

    /// <summary>Fills a local rectangle with rounded corners (radius in local units; square when rotated).</summary>
    public void DrawRoundedRect(RectF local, float radius, Color color)
    {
        if (color.A == 0) return;
        if (radius <= 0f || ScreenRotation != 0f) { DrawRect(local, color); return; }
        var s = ToScreenBounds(World, local);
        if (!Visible(s)) return;
        var r = MathF.Min(radius * MathF.Min(ScaleX, ScaleY), MathF.Min(s.Width, s.Height) / 2f);
        Renderer.DrawRoundedRect(s, r, color);
    }

    /// <summary>Draws a region of a texture into a local rectangle.</summary>
    public void DrawTexture(Texture texture, RectF source, RectF local, Color color)
    {
        if (color.A == 0) return;
        var rot = ScreenRotation;
        if (rot == 0f)
        {
            var s = ToScreenBounds(World, local);
            if (!Visible(s)) return;
            // Mirror when the world scale flips an axis.
            var src = source;
            if (World.M11 < 0) src = new RectF(src.XMax, src.Y, -src.Width, src.Height);
            if (World.M22 < 0) src = new RectF(src.X, src.YMax, src.Width, -src.Height);
            Renderer.DrawTexture(texture, src, s, Vector2.Zero, 0f, color);
            return;
        }
        var center = ToScreen(local.Center);
        var size = new Vector2(local.Width * ScaleX, local.Height * ScaleY);
        var dest = new RectF(center.X - size.X / 2f, center.Y - size.Y / 2f, size.X, size.Y);
        if (!Visible(ToScreenBounds(World, local))) return;
        Renderer.DrawTexture(texture, source, dest, size / 2f, rot, color);
    }

    /// <summary>Draws a textured triangle given in local space, with texture coordinates in texture pixels.</summary>
    public void DrawTriangle(Texture texture, Vector2 a, Vector2 b, Vector2 c, Vector2 ta, Vector2 tb, Vector2 tc, Color color)
    {
        if (color.A == 0) return;
        var sa = ToScreen(a); var sb = ToScreen(b); var sc = ToScreen(c);
        var bounds = RectF.FromMinMax(Vector2.Min(Vector2.Min(sa, sb), sc), Vector2.Max(Vector2.Max(sa, sb), sc));
        if (!(HasClip ? Clip : ScreenRect).Overlaps(bounds)) return;
        Renderer.DrawQuad(texture, sa, sb, sc, sc, ta, tb, tc, tc, color);
    }

    /// <summary>Draws one run of text with its top-left corner at a local point.</summary>
    public void DrawText(Font font, string text, Vector2 localTopLeft, float size, Color color, float width)
    {
        if (color.A == 0 || text.Length == 0) return;
        var p = ToScreen(localTopLeft);
        var scale = ScaleY;
        var h = font.LineHeight(size) * scale;
        var bounds = new RectF(p.X, p.Y, width * ScaleX, h);
        if (!Visible(bounds)) return;
        Renderer.DrawText(font, text, p, size * scale, color);
    }
}
