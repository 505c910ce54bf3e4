using System.Numerics;

namespace MathRace.Engine.Rendering;

/// <summary>Where a rasterised glyph sits: its picture in an atlas page and its offset from the pen.</summary>
/// <param name="Page">Atlas page holding the glyph (white, coverage in alpha).</param>
/// <param name="Source">Glyph pixels within the page.</param>
/// <param name="Offset">From the pen position on the baseline to the picture's top-left corner, in pixels (Y down).</param>
/// <param name="Scale">Picture pixels to screen pixels (1 unless the size was rounded for the cache).</param>
public readonly record struct GlyphImage(Texture Page, RectF Source, Vector2 Offset, float Scale);

/// <summary>
/// A typeface at any pixel size. A font made from a TrueType file (<see cref="Load(byte[], string?)"/>) reads its
/// real metrics and rasterises glyphs into atlas textures, all in managed code, so that layouts are identical
/// headless and in the window. <see cref="Default"/> has plain proportional metrics for tests that need no file.
/// Sizes are pixels per em.
/// </summary>
public class Font
{
    private const int PageSize = 512;
    private readonly Dictionary<long, GlyphEntry> _glyphs = new();
    private readonly List<Texture> _pages = new();
    private readonly List<ShelfPacker> _packers = new();
    private GlyphRasterizer? _rasterizer;
    private readonly float _ascent = 0.9f, _descent = 0.3f, _lineHeight = 1.2f;

    public Font(string name, byte[]? source = null)
    {
        Name = name;
        Source = source;
        if (source is not null)
        {
            Face = TrueTypeFace.Parse(source);
            float em = Face.UnitsPerEm;
            _ascent = Face.Ascender / em;
            _descent = -Face.Descender / em;
            _lineHeight = (Face.Ascender - Face.Descender + Face.LineGap) / em;
        }
    }

    /// <summary>Reads a TrueType font from its file's bytes (throws <see cref="InvalidDataException"/> on a damaged file).</summary>
    public static Font Load(byte[] data, string? name = null) => new(name ?? "font", data);

    /// <summary>Reads a TrueType font file.</summary>
    public static Font Load(string path) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    public string Name { get; }
    public byte[]? Source { get; }

    /// <summary>The parsed font file, or null for the built-in proportional metrics.</summary>
    public TrueTypeFace? Face { get; }

    /// <summary>Backend data; owned by the backend.</summary>
    public object? BackendData { get; set; }

    /// <summary>Glyph atlas pages created so far (they grow as new characters and sizes are drawn).</summary>
    public IReadOnlyList<Texture> AtlasPages => _pages;

    /// <summary>Horizontal advance of one character at <paramref name="size"/> pixels.</summary>
    public virtual float Advance(char c, float size)
    {
        if (Face is null) return c is ' ' or '\u00A0' or '\u202F' ? size * 0.3f : size * 0.55f; // no-break spaces are spaces
        return Face.AdvanceWidth(Face.GlyphIndex(c)) * size / Face.UnitsPerEm;
    }

    /// <summary>Kerning between two neighbouring characters (added to the first one's advance).</summary>
    public virtual float Kerning(char left, char right, float size)
    {
        if (Face is null || !Face.HasKerning) return 0;
        return Face.Kerning(Face.GlyphIndex(left), Face.GlyphIndex(right)) * size / Face.UnitsPerEm;
    }

    /// <summary>Distance between two baselines at <paramref name="size"/> pixels.</summary>
    public virtual float LineHeight(float size) => size * _lineHeight;

    /// <summary>Distance from the top of a line to its baseline.</summary>
    public virtual float Ascent(float size) => size * _ascent;

    /// <summary>Distance from the baseline to the bottom of a line (positive).</summary>
    public virtual float Descent(float size) => size * _descent;

    /// <summary>True when the font draws <paramref name="c"/> with its own glyph (not the missing-glyph box).</summary>
    public bool HasCharacter(char c) => Face is null || Face.HasGlyph(c);

    /// <summary>Size of a single line of text (kerning included).</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        for (var i = 0; i < text.Length; i++)
        {
            w += Advance(text[i], size);
            if (i + 1 < text.Length) w += Kerning(text[i], text[i + 1], size);
        }
        return new Vector2(w, LineHeight(size));
    }

    /// <summary>
    /// The rasterised picture of <paramref name="c"/> at <paramref name="size"/>; false for characters that draw
    /// nothing (space) and for fonts without a file. Glyphs are cached per whole-pixel size.
    /// </summary>
    public bool TryGetGlyph(char c, float size, out GlyphImage glyph)
    {
        glyph = default;
        if (Face is null || size <= 0) return false;
        var px = Math.Clamp((int)MathF.Round(size), 1, 256);
        var index = Face.GlyphIndex(c);
        var key = ((long)index << 16) | (uint)px;
        if (!_glyphs.TryGetValue(key, out var e))
        {
            e = RasterizeGlyph(index, px);
            _glyphs[key] = e;
        }
        if (e.Page is null) return false;
        var scale = size / px;
        glyph = new GlyphImage(e.Page, e.Source, new Vector2(e.Left, e.Top) * scale, scale);
        return true;
    }

    private GlyphEntry RasterizeGlyph(int index, int px)
    {
        _rasterizer ??= new GlyphRasterizer();
        var (coverage, w, h, left, top) = _rasterizer.Rasterize(Face!, index, px);
        if (w == 0 || h == 0) return default;
        var pageIndex = -1;
        int x = 0, y = 0;
        for (var i = 0; i < _packers.Count; i++)
            if (_packers[i].TryPack(w, h, out x, out y)) { pageIndex = i; break; }
        if (pageIndex < 0)
        {
            var packer = new ShelfPacker(PageSize, PageSize, 1);
            if (!packer.TryPack(w, h, out x, out y)) return default;
            _packers.Add(packer);
            var page = new Texture(PageSize, PageSize, null, $"{Name} glyphs {_pages.Count}");
            for (var i = 0; i < page.Pixels.Length; i += 4) { page.Pixels[i] = 255; page.Pixels[i + 1] = 255; page.Pixels[i + 2] = 255; }
            _pages.Add(page);
            pageIndex = _pages.Count - 1;
        }
        var target = _pages[pageIndex];
        for (var row = 0; row < h; row++)
        {
            var dst = ((y + row) * PageSize + x) * 4 + 3;
            var src = row * w;
            for (var col = 0; col < w; col++, dst += 4) target.Pixels[dst] = coverage[src + col];
        }
        target.MarkChanged();
        return new GlyphEntry(target, new RectF(x, y, w, h), left, top);
    }

    /// <summary>A font with plain proportional metrics, for tests that need no font file.</summary>
    public static Font Default { get; } = new("default");

    private readonly record struct GlyphEntry(Texture? Page, RectF Source, int Left, int Top);
}

/// <summary>
/// The game's typefaces: Andika Regular and Bold, shipped under assets/fonts (looked up next to the executable,
/// then in the parent folders, so tests and <c>dotnet run</c> find them too). Falls back to
/// <see cref="Font.Default"/> with a logged warning when the files are missing.
/// </summary>
public static class Fonts
{
    private static Font? s_regular, s_bold;

    public static Font Regular => s_regular ??= LoadShipped("Andika-Regular.ttf");
    public static Font Bold => s_bold ??= LoadShipped("Andika-Bold.ttf");

    /// <summary>The folder holding the shipped font files, or null.</summary>
    public static string? Folder { get; } = FindFolder();

    private static string? FindFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "fonts");
            if (File.Exists(Path.Combine(candidate, "Andika-Regular.ttf"))) return candidate;
        }
        return null;
    }

    private static Font LoadShipped(string file)
    {
        if (Folder is null)
        {
            Log.Warning($"Font {file} not found under assets/fonts; using plain metrics.");
            return Font.Default;
        }
        try { return Font.Load(Path.Combine(Folder, file)); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Font {file} could not be read ({e.Message}); using plain metrics.");
            return Font.Default;
        }
    }
}
