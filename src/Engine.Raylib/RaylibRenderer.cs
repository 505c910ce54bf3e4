/*
 * Turns the engine's drawing calls into textured quads for rlgl and manages the GPU textures
 * behind them. A frame runs from BeginFrame, through the draw and clip calls, to EndFrame, which
 * flushes, optionally captures, presents, and then unloads released textures. Each draw call
 * resolves its texture to an AtlasSlot through AtlasPageSet, which places it on first use and
 * calls back into Upload when its pixels have changed; it then selects the slot's GPU texture and
 * emits corners with coordinates scaled to the page. Shapes without a texture take the same route
 * with a white texel. The slot is stored in the texture's BackendData, so later draws find it at
 * once.
 */
using System.Numerics;
using MathRace.Engine.Rendering;
using Raylib_cs;
using Color = MathRace.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;
using Texture = MathRace.Engine.Rendering.Texture;
using EngineFilter = MathRace.Engine.Rendering.TextureFilter;
using Font = MathRace.Engine.Rendering.Font;

namespace MathRace.Engine.Raylib;

/// <summary>
/// Draws through Raylib's batched quad pipeline. Every managed <see cref="Texture"/> is uploaded lazily on first
/// use (on the main thread, which is the only one drawing) and again when its <see cref="Texture.Revision"/>
/// changes. Small textures and the fonts' glyph pages are packed into shared atlas pages, and plain shapes use a
/// white texel of the same page, so a UI screen switches textures rarely and Raylib merges its quads into a few
/// draw calls; scissor changes are the other thing that flushes a batch.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const int Quads = 7; // RL_QUADS
    private readonly AtlasPageSet _atlas = new();
    /// <summary>
    /// Stack of active clips, each already intersected with the one below, so the top alone is the
    /// effective clip.
    /// </summary>
    private readonly List<RectF> _clips = new();
    /// <summary>
    /// The clip now set in Raylib, or null for none; comparing against it avoids needless batch
    /// flushes.
    /// </summary>
    private RectF? _appliedClip;
    /// <summary>
    /// Texture of the previous quad, used only to count switches in Stats.
    /// </summary>
    private uint _currentTexture;
    /// <summary>
    /// Staging buffer for Upload, reused between calls and enlarged when a texture needs more room.
    /// </summary>
    private byte[] _scratch = Array.Empty<byte>();
    /// <summary>
    /// Native image owned by the renderer while _hasCapture is true; the next capture or Dispose
    /// unloads it.
    /// </summary>
    private Image _captured;
    private bool _hasCapture;

    public int Width => Raylib_cs.Raylib.GetScreenWidth();
    public int Height => Raylib_cs.Raylib.GetScreenHeight();

    /// <summary>Counters of the frame being drawn (and, after <see cref="EndFrame"/>, of the last one).</summary>
    public RenderStats Stats;
    public RenderStats LastFrameStats { get; private set; }

    public int LastFrameDrawCalls => LastFrameStats.EstimatedDrawCalls;

    /// <summary>When true, the next <see cref="EndFrame"/> keeps a copy of the frame for <see cref="SaveLastFrame"/>.</summary>
    public bool CaptureNextFrame { get; set; }

    public int AtlasPageCount => _atlas.PageCount;
    public int StandaloneTextureCount => _atlas.StandaloneCount;

    /// <summary>
    /// GpuReleased is a static event, so it keeps this renderer reachable until Dispose
    /// unsubscribes.
    /// </summary>
    public RaylibRenderer() => Texture.GpuReleased += OnGpuReleased;

    /// <summary>
    /// Slots waiting to be unloaded. The handler only queues them, so a release raised on another
    /// thread makes no GPU call there; EndFrame empties the queue.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<AtlasSlot> _released = new();

    private void OnGpuReleased(object data)
    {
        if (data is AtlasSlot slot) _released.Enqueue(slot);
    }

    public void BeginFrame(Color clear)
    {
        // Counters and clip state start afresh, so a clip left pushed in the last frame does not
        // carry over.
        Stats = default;
        _clips.Clear();
        _appliedClip = null;
        _currentTexture = 0;
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new RlColor(clear.R, clear.G, clear.B, clear.A));
    }

    /// <summary>Called right after a frame was presented (which also read the window's pending events).</summary>
    public event Action? Presented;

    public void EndFrame()
    {
        // Ends a clip that was never popped, so it cannot cut the next frame's clear.
        if (_appliedClip is not null) { Raylib_cs.Raylib.EndScissorMode(); _appliedClip = null; }
        // Quads still waiting in the batch must reach the back buffer before it is read for the
        // capture.
        Rlgl.DrawRenderBatchActive();
        if (CaptureNextFrame)
        {
            CaptureNextFrame = false;
            if (_hasCapture) Raylib_cs.Raylib.UnloadImage(_captured);
            // Read before EndDrawing, which swaps the buffers.
            _captured = Raylib_cs.Raylib.LoadImageFromScreen();
            _hasCapture = true;
        }
        Raylib_cs.Raylib.EndDrawing(); // presents and reads the window's events
        Presented?.Invoke();
        LastFrameStats = Stats;
        // Released textures may still have been drawn this frame: unload them only now that it is presented.
        while (_released.TryDequeue(out var slot)) _atlas.Release(slot);
    }

    /// <summary>Writes the frame kept by <see cref="CaptureNextFrame"/> (or, failing that, the current back buffer) as a PNG.</summary>
    public bool SaveLastFrame(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Thrown here so that a path naming a folder is logged and answered with false like
            // the other path errors.
            if (Directory.Exists(path)) throw new IOException("it is a folder");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            MathRace.Engine.Log.Error($"Cannot write the screenshot '{path}': {e.Message}");
            return false;
        }
        // The captured frame stays after saving, so further calls write the same picture until
        // another capture replaces it.
        if (_hasCapture) return Raylib_cs.Raylib.ExportImage(_captured, path);
        var img = Raylib_cs.Raylib.LoadImageFromScreen();
        try { return Raylib_cs.Raylib.ExportImage(img, path); }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    public void DrawRect(RectF rect, Color color)
    {
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var (id, uv) = WhiteTexel();
        SetTexture(id);
        // Corners run top left, bottom left, bottom right, top right, which is counter-clockwise
        // on screen. All four share one texture coordinate, so the fill is plain colour.
        Quad(new Vector2(rect.X, rect.Y), new Vector2(rect.X, rect.YMax), new Vector2(rect.XMax, rect.YMax), new Vector2(rect.XMax, rect.Y), uv, uv, uv, uv, color);
    }

    public void DrawRoundedRect(RectF rect, float radius, Color color)
    {
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        // The radius is limited to half the shorter side: a 40 by 20 rectangle asked for radius 30
        // gets 10, and its ends become half circles.
        var r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2f);
        if (r < 0.5f) { DrawRect(rect, color); return; }
        // A full-height middle and two side strips leave just the corners to the fans. They do not
        // overlap, since a translucent colour would look darker where drawn twice. For 100 by 40
        // with radius 10, the middle is 80 by 40 and each strip 10 by 20.
        DrawRect(new RectF(rect.X + r, rect.Y, rect.Width - 2 * r, rect.Height), color);
        DrawRect(new RectF(rect.X, rect.Y + r, r, rect.Height - 2 * r), color);
        DrawRect(new RectF(rect.XMax - r, rect.Y + r, r, rect.Height - 2 * r), color);
        // Larger corners get more segments: radius 10 gives 5, anything under 8 gives 3, and 24 or
        // more gives 12.
        var segments = Math.Clamp((int)(r / 2f), 3, 12);
        // Angles grow clockwise because y points down, so 180 to 270 degrees is the top left
        // corner.
        Fan(new Vector2(rect.X + r, rect.Y + r), r, 180, 270, segments, color);
        Fan(new Vector2(rect.XMax - r, rect.Y + r), r, 270, 360, segments, color);
        Fan(new Vector2(rect.XMax - r, rect.YMax - r), r, 0, 90, segments, color);
        Fan(new Vector2(rect.X + r, rect.YMax - r), r, 90, 180, segments, color);
    }

    public void DrawRectOutline(RectF rect, float thickness, Color color)
    {
        // At half the shorter side the edges meet and the outline fills the rectangle, so a
        // thicker one is cut to that. An empty rectangle gives 0 and draws nothing.
        var t = MathF.Min(thickness, MathF.Min(rect.Width, rect.Height) / 2f);
        if (t <= 0) return;
        DrawRect(new RectF(rect.X, rect.Y, rect.Width, t), color);
        DrawRect(new RectF(rect.X, rect.YMax - t, rect.Width, t), color);
        // The side edges start and end one thickness in, so the corners are not blended twice.
        DrawRect(new RectF(rect.X, rect.Y + t, t, rect.Height - 2 * t), color);
        DrawRect(new RectF(rect.XMax - t, rect.Y + t, t, rect.Height - 2 * t), color);
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        var d = to - from;
        var len = d.Length();
        if (len <= 0 || thickness <= 0 || color.A == 0) return;
        // A vector across the line, half the thickness long. From (0,0) to (10,0) with thickness 4
        // it is (0,2), so the quad spans y from -2 to 2. The length check above prevents a
        // division by zero.
        var n = new Vector2(-d.Y, d.X) / len * (thickness / 2f);
        var (id, uv) = WhiteTexel();
        SetTexture(id);
        Quad(from - n, from + n, to + n, to - n, uv, uv, uv, uv, color);
    }

    public void DrawCircle(Vector2 center, float radius, Color color)
    {
        if (radius <= 0 || color.A == 0) return;
        // The segment count follows the radius: 30 gives 20, with a minimum of 12 and a maximum of
        // 72.
        Fan(center, radius, 0, 360, Math.Clamp((int)(radius / 1.5f), 12, 72), color);
    }

    /// <summary>
    /// Draws a region given in texture pixels into a screen rectangle. A negative source width or
    /// height mirrors the picture on that axis, while source.X and source.Y still name the region's
    /// left and top. The pivot is measured from the top left of dest and matters only when there is
    /// a rotation.
    /// </summary>
    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 pivot, float rotationDegrees, Color tint)
    {
        if (tint.A == 0 || dest.Width == 0 || dest.Height == 0) return;
        var slot = _atlas.Resolve(texture, this);
        SetTexture(slot.GpuId);
        float sx0 = source.X, sx1 = source.X + MathF.Abs(source.Width);
        float sy0 = source.Y, sy1 = source.Y + MathF.Abs(source.Height);
        if (source.Width < 0) (sx0, sx1) = (sx1, sx0);
        if (source.Height < 0) (sy0, sy1) = (sy1, sy0);
        // Shifts texture pixels to the slot's place on the page, then scales to 0..1: pixel 16 of
        // a texture at X 64 on a page 1024 wide gives 80 / 1024.
        var u0 = (slot.X + sx0) / slot.PageWidth;
        var u1 = (slot.X + sx1) / slot.PageWidth;
        var v0 = (slot.Y + sy0) / slot.PageHeight;
        var v1 = (slot.Y + sy1) / slot.PageHeight;
        Vector2 tl, bl, br, tr;
        if (rotationDegrees == 0)
        {
            tl = new Vector2(dest.X, dest.Y);
            bl = new Vector2(dest.X, dest.YMax);
            br = new Vector2(dest.XMax, dest.YMax);
            tr = new Vector2(dest.XMax, dest.Y);
        }
        else
        {
            // The pivot point stays fixed on screen. Corners are taken relative to it, turned, and
            // moved back; positive angles turn clockwise because y points down.
            var origin = dest.Min + pivot;
            var rad = rotationDegrees * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(rad);
            Vector2 Rot(float x, float y) => origin + new Vector2(x * cos - y * sin, x * sin + y * cos);
            tl = Rot(-pivot.X, -pivot.Y);
            bl = Rot(-pivot.X, dest.Height - pivot.Y);
            br = Rot(dest.Width - pivot.X, dest.Height - pivot.Y);
            tr = Rot(dest.Width - pivot.X, -pivot.Y);
        }
        Quad(tl, bl, br, tr, new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), tint);
    }

    /// <summary>
    /// Draws a free four-cornered shape with texture coordinates in pixels. The sign of a cross
    /// product tells the turning direction: a (0,0), b (10,0), c (10,10) gives 100, which is
    /// clockwise on screen, so b and d trade places along with their texture coordinates.
    /// </summary>
    public void DrawQuad(Texture texture, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td, Color tint)
    {
        if (tint.A == 0) return;
        var slot = _atlas.Resolve(texture, this);
        SetTexture(slot.GpuId);
        Vector2 Uv(Vector2 t) => new((slot.X + t.X) / slot.PageWidth, (slot.Y + t.Y) / slot.PageHeight);
        // Front faces turn counter-clockwise on screen; flip the order of shapes given the other way round.
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0) { (b, d) = (d, b); (tb, td) = (td, tb); }
        Quad(a, b, c, d, Uv(ta), Uv(tb), Uv(tc), Uv(td), tint);
    }

    public void DrawText(Font font, string text, Vector2 position, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0 || size <= 0) return;
        // The position is the top left of the first line, while glyph offsets are relative to the
        // baseline.
        var baseline = position.Y + font.Ascent(size);
        var pen = position.X;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // The line break goes back to the starting x and skips the advance, so it takes no
            // width itself.
            if (c == '\n') { pen = position.X; baseline += font.LineHeight(size); continue; }
            if (font.TryGetGlyph(c, size, out var g))
            {
                // Glyphs land on whole pixels to stay sharp, but the pen keeps its fraction, so
                // rounding errors do not add up along the line.
                var x = MathF.Round(pen + g.Offset.X);
                var y = MathF.Round(baseline + g.Offset.Y);
                DrawTexture(g.Page, g.Source, new RectF(x, y, g.Source.Width * g.Scale, g.Source.Height * g.Scale), Vector2.Zero, 0, color);
            }
            // The pen advances even when there is no glyph to draw.
            pen += font.Advance(c, size);
            if (i + 1 < text.Length) pen += font.Kerning(c, text[i + 1], size);
        }
    }

    public void PushClip(RectF rect)
    {
        // A nested clip can only narrow the one around it, and storing the result lets PopClip
        // restore the outer clip directly.
        var top = _clips.Count > 0 ? _clips[^1].Intersect(rect) : rect;
        _clips.Add(top);
        ApplyClip(top);
    }

    public void PopClip()
    {
        // A pop without a matching push is ignored.
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        ApplyClip(_clips.Count > 0 ? _clips[^1] : null);
    }

    private void ApplyClip(RectF? clip)
    {
        // Setting the scissor flushes the batch, so an unchanged clip returns before it costs a
        // draw call or is counted.
        if (clip == _appliedClip) return;
        Stats.ClipChanges++;

        if (clip is { } c)
        {
            // Edges are rounded outwards so partly covered pixels stay visible: X from 10.4 to
            // 20.2 becomes x 10 and width 11. Clips that do not meet could give a negative size,
            // which is raised to 0.
            var x = (int)MathF.Floor(c.X);
            var y = (int)MathF.Floor(c.Y);
            Raylib_cs.Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(c.XMax) - x), Math.Max(0, (int)MathF.Ceiling(c.YMax) - y));
        }
        else Raylib_cs.Raylib.EndScissorMode();
        _appliedClip = clip;
    }

    /// <summary>
    /// Finds the middle of the white texture's first pixel, so that filtering does not mix in a
    /// neighbour. Resolving it on each call also uploads it on first use.
    /// </summary>
    private (uint Id, Vector2 Uv) WhiteTexel()
    {
        var slot = _atlas.Resolve(Texture.White, this);
        return (slot.GpuId, new Vector2((slot.X + 0.5f) / slot.PageWidth, (slot.Y + 0.5f) / slot.PageHeight));
    }

    private void SetTexture(uint id)
    {
        // Makes room for the four vertices of one quad before it begins, so a full batch is
        // flushed between quads and not inside one. This is why SetTexture is called before every
        // quad, even with the same id.
        Rlgl.CheckRenderBatchLimit(4);
        if (id != _currentTexture) { Stats.TextureSwitches++; _currentTexture = id; }
        Rlgl.SetTexture(id);
    }

    /// <summary>A filled arc: a fan of triangles inside the radius and a one-pixel ring fading to transparent around
    /// it, so curved edges are smooth without multisampling.</summary>
    private void Fan(Vector2 c, float r, float fromDeg, float toDeg, int segments, Color color)
    {
        var (id, uv) = WhiteTexel();
        // The angle covered by one segment, in radians: a quarter circle in 5 segments gives 18
        // degrees each.
        var step = (toDeg - fromDeg) / segments * MathF.PI / 180f;
        var a = fromDeg * MathF.PI / 180f;
        var inner = MathF.Max(r - 0.5f, 0);
        var outer = r + 0.5f;
        var clear = color with { A = 0 };
        var dirPrev = new Vector2(MathF.Cos(a), MathF.Sin(a));
        for (var i = 1; i <= segments; i++)
        {
            // Computed from the start angle each time, so rounding errors do not build up around
            // the arc.
            var dirNext = new Vector2(MathF.Cos(a + step * i), MathF.Sin(a + step * i));
            SetTexture(id);
            // The last corner is repeated, which reduces the quad to a triangle and lets it share
            // the batch's quad mode. Next comes before previous to keep the counter-clockwise
            // order.
            Quad(c, c + dirNext * inner, c + dirPrev * inner, c + dirPrev * inner, uv, uv, uv, uv, color);
            SetTexture(id);
            Quad(c + dirPrev * inner, c + dirPrev * outer, c + dirNext * outer, c + dirNext * inner, uv, color, clear, clear, color);
            dirPrev = dirNext;
        }
    }

    /// <summary>
    /// Gives each corner its own colour. rlgl keeps the current texture coordinate and colour until
    /// they are set again, so the coordinate is set once and the colour before each vertex.
    /// </summary>
    private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 uv, Color ca, Color cb, Color cc, Color cd)
    {
        Stats.Quads++;
        Rlgl.Begin(Quads);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Color4ub(cc.R, cc.G, cc.B, cc.A); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.Color4ub(cd.R, cd.G, cd.B, cd.A); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
    }

    /// <summary>
    /// One colour for all corners and a texture coordinate for each. Corners must come
    /// counter-clockwise on screen, and SetTexture must have been called just before.
    /// </summary>
    private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td, Color col)
    {
        Stats.Quads++;
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(ta.X, ta.Y); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(tb.X, tb.Y); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(tc.X, tc.Y); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(td.X, td.Y); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
    }

    /// <summary>Uploads the pixels of <paramref name="tex"/> into <paramref name="slot"/>, with its edge pixels
    /// repeated into the one-pixel gutter so filtering never blends in a neighbour.</summary>
    internal unsafe void Upload(Texture tex, AtlasSlot slot)
    {
        if (slot.Standalone)
        {
            // A texture of its own has no neighbours and needs no gutter, so its pixels are
            // replaced directly.
            fixed (byte* p = tex.Pixels) Raylib_cs.Raylib.UpdateTexture(slot.Gpu, p);
            return;
        }
        // The gutter adds one pixel on each side: a 16 by 16 texture fills an 18 by 18 block, 1296
        // bytes at four per pixel.
        int w = tex.Width, h = tex.Height, gw = w + 2, gh = h + 2;
        if (_scratch.Length < gw * gh * 4) _scratch = new byte[gw * gh * 4];
        var src = tex.Pixels;
        for (var y = 0; y < gh; y++)
        {
            // Clamping repeats the first and last source rows in the gutter: block rows 0 and 1
            // both read source row 0.
            var sy = Math.Clamp(y - 1, 0, h - 1);
            var row = y * gw * 4;
            // Copies the row one pixel in, then its first pixel to the left gutter and its last to
            // the right one.
            Buffer.BlockCopy(src, sy * w * 4, _scratch, row + 4, w * 4);
            Buffer.BlockCopy(src, sy * w * 4, _scratch, row, 4);
            Buffer.BlockCopy(src, (sy * w + w - 1) * 4, _scratch, row + (gw - 1) * 4, 4);
        }
        // The slot's position is that of the texture's own first pixel, so the block starts one
        // pixel further up and left.
        fixed (byte* p = _scratch)
            Raylib_cs.Raylib.UpdateTextureRec(slot.Gpu, new Rectangle(slot.X - 1, slot.Y - 1, gw, gh), p);
        Stats.Uploads++;
    }

    public void Dispose()
    {
        // Unsubscribing comes first so no more slots are queued. Those still waiting need no
        // handling, because the atlas unloads every texture it still holds.
        Texture.GpuReleased -= OnGpuReleased;
        if (_hasCapture) { Raylib_cs.Raylib.UnloadImage(_captured); _hasCapture = false; }
        _atlas.Dispose();
    }
}

/// <summary>What a frame cost the renderer.</summary>
public struct RenderStats
{
    public int Quads;
    /// <summary>Texture changes between consecutive quads: with the clip changes, an upper bound of the draw calls.</summary>
    public int TextureSwitches;
    public int ClipChanges;
    public int Uploads;
    /// <summary>
    /// Any drawn quad costs at least one call, and each clip change may add another: 3 switches and
    /// 2 clip changes give 5.
    /// </summary>
    public readonly int EstimatedDrawCalls => Math.Max(TextureSwitches, Quads > 0 ? 1 : 0) + ClipChanges;
}

/// <summary>Where a managed texture lives on the GPU: a region of a shared page or a texture of its own.</summary>
internal sealed class AtlasSlot
{
    public Texture2D Gpu;
    public uint GpuId => Gpu.Id;
    /// <summary>
    /// Position of the texture's first pixel on its page, inside the gutter; both stay 0 for a
    /// standalone texture.
    /// </summary>
    public int X, Y;
    /// <summary>
    /// Size that texture coordinates are divided by, kept as float so the division is not an
    /// integer one.
    /// </summary>
    public float PageWidth, PageHeight;
    public bool Standalone;
    /// <summary>
    /// Set by the first release of a standalone slot, so that a repeated one does not unload the
    /// texture again.
    /// </summary>
    public bool Released;
    /// <summary>
    /// Revision of the pixels last uploaded; -1 stands for none yet.
    /// </summary>
    public int Revision = -1;
}

/// <summary>The renderer's GPU atlas pages, placed with <see cref="AtlasPlanner"/>.</summary>
internal sealed class AtlasPageSet : IDisposable
{
    /// <summary>
    /// Only decides positions; the GPU pages themselves are created in Resolve when a placement
    /// first needs them.
    /// </summary>
    private readonly AtlasPlanner _planner = new(AtlasPlanner.DefaultPageSize, maxPages: 6);
    private readonly List<Texture2D> _pages = new();
    private readonly List<Texture2D> _standalone = new();

    public int PageCount => _pages.Count;
    public int StandaloneCount => _standalone.Count;

    /// <summary>Unloads a standalone texture; a packed region stays reserved (shelves are not reused).</summary>
    public void Release(AtlasSlot slot)
    {
        if (!slot.Standalone || slot.Released) return;
        slot.Released = true;
        if (_standalone.Remove(slot.Gpu)) Raylib_cs.Raylib.UnloadTexture(slot.Gpu);
    }

    /// <summary>
    /// Returns the slot of a texture with its pixels up to date. A new texture is placed by the
    /// planner, either as a GPU texture of its own or in a page, and missing pages are created in
    /// order up to the one chosen. The slot is then kept in BackendData, so later calls only
    /// compare revisions.
    /// </summary>
    public unsafe AtlasSlot Resolve(Texture tex, RaylibRenderer renderer)
    {
        if (tex.BackendData is not AtlasSlot slot)
        {
            slot = new AtlasSlot();
            // The filter belongs to a whole GPU texture, so point-filtered textures, coded 1, must
            // not share a page with smooth ones, coded 0. Repeat is passed on because the GPU
            // wraps at the edge of a page, not of a region inside it.
            var place = _planner.Place(tex.Width, tex.Height, tex.Filter == EngineFilter.Point ? 1 : 0, tex.Wrap == MathRace.Engine.Rendering.TextureWrap.Repeat);
            if (place.Standalone)
            {
                Image img;
                fixed (byte* p = tex.Pixels)
                {
                    img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    slot.Gpu = Raylib_cs.Raylib.LoadTextureFromImage(img);
                }
                Raylib_cs.Raylib.SetTextureWrap(slot.Gpu, tex.Wrap == MathRace.Engine.Rendering.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
                Raylib_cs.Raylib.SetTextureFilter(slot.Gpu, tex.Filter == EngineFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
                _standalone.Add(slot.Gpu);
                slot.Standalone = true;
                // With X and Y at 0 and the page as large as the texture, the drawing code needs
                // no special case for standalone textures.
                slot.PageWidth = tex.Width;
                slot.PageHeight = tex.Height;
                // The pixels went up when the texture was created, so the revision check below
                // finds nothing to do.
                slot.Revision = tex.Revision;
            }
            else
            {
                while (_pages.Count <= place.Page) _pages.Add(CreatePage(_planner.FilterOfPage(_pages.Count)));
                slot.Gpu = _pages[place.Page];
                slot.X = place.X;
                slot.Y = place.Y;
                slot.PageWidth = slot.PageHeight = _planner.PageSize;
            }
            tex.BackendData = slot;
        }
        if (slot.Revision != tex.Revision)
        {
            renderer.Upload(tex, slot);
            slot.Revision = tex.Revision;
        }
        return slot;
    }

    private unsafe Texture2D CreatePage(int filter)
    {
        var size = _planner.PageSize;
        // A new array is all zeros, so the page starts fully transparent and Upload fills it
        // region by region.
        var zero = new byte[size * size * 4];
        Texture2D t;
        fixed (byte* p = zero)
        {
            var img = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib_cs.Raylib.LoadTextureFromImage(img);
        }
        // Uses the same coding as the call to Place in Resolve: 1 is point filtering, anything
        // else bilinear.
        Raylib_cs.Raylib.SetTextureFilter(t, filter == 1 ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(t, Raylib_cs.TextureWrap.Clamp);
        return t;
    }

    public void Dispose()
    {
        // Unloads the shared pages, which Release leaves alone, and then the standalone textures
        // not released before.
        foreach (var p in _pages) Raylib_cs.Raylib.UnloadTexture(p);
        foreach (var t in _standalone) Raylib_cs.Raylib.UnloadTexture(t);
        _pages.Clear();
        _standalone.Clear();
    }
}
