using System.Numerics;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.UI;

/// <summary>
/// A text label: font faces, size, colour, alignment, wrapping and rich text (see <see cref="RichText"/>).
/// The layout is cached and rebuilt only when the text, its settings or its rectangle's size change.
/// Reports its preferred size to layout groups and fitters: the unwrapped width, and the height of the
/// text wrapped at the rectangle's current width.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string _text = string.Empty;
    private Font? _font;
    private Font? _bold;
    private Font? _italic;
    private float _size = 32f;
    private HorizontalAlignment _align = HorizontalAlignment.Left;
    private VerticalAlignment _valign = VerticalAlignment.Top;
    private bool _wrap = true;
    private bool _rich = true;
    private float _lineSpacing = 1f;
    private FontStyles _style;
    private bool _autoSize;
    private float _minSize = 12f, _maxSize = 72f;
    private float _resolvedSize = -1f;

    private readonly RichTextResult _parsed = new();
    private readonly TextLayout _layout = new();
    private bool _parseDirty = true;
    private bool _layoutDirty = true;
    private Vector2 _layoutSize = new(float.NaN, float.NaN);
    private readonly TextLayout _measure = new();
    private float _preferredWidth = -1;

    /// <summary>The face every text uses unless it sets its own (the game installs its TTF font here).</summary>
    public static Font DefaultFont { get; set; } = Font.Default;
    public static Font? DefaultBoldFont { get; set; }
    public static Font? DefaultItalicFont { get; set; }

    public string Value
    {
        get => _text;
        set { value ??= string.Empty; if (_text == value) return; _text = value; Invalidate(); }
    }

    public Font Font { get => _font ?? DefaultFont; set { _font = value; Invalidate(); } }
    public Font? BoldFont { get => _bold ?? (_font is null ? DefaultBoldFont : null); set { _bold = value; Invalidate(); } }
    public Font? ItalicFont { get => _italic ?? (_font is null ? DefaultItalicFont : null); set { _italic = value; Invalidate(); } }

    public float FontSize { get => _size; set { if (_size == value) return; _size = Math.Max(0f, value); Invalidate(); } }
    /// <summary>Style of the whole text (tags add to it).</summary>
    public FontStyles FontStyle { get => _style; set { if (_style == value) return; _style = value; Invalidate(); } }
    public HorizontalAlignment HorizontalAlignment { get => _align; set { if (_align == value) return; _align = value; InvalidateLayout(); } }
    public VerticalAlignment VerticalAlignment { get => _valign; set { if (_valign == value) return; _valign = value; InvalidateLayout(); } }
    public bool WordWrap { get => _wrap; set { if (_wrap == value) return; _wrap = value; Invalidate(); } }
    public bool RichTextEnabled { get => _rich; set { if (_rich == value) return; _rich = value; Invalidate(); } }
    /// <summary>Multiplier of the line height.</summary>
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; Invalidate(); } }

    /// <summary>
    /// Picks the largest whole size between <see cref="MinFontSize"/> and <see cref="MaxFontSize"/> at which the
    /// text fits its rectangle (wrapped when <see cref="WordWrap"/>); <see cref="FontSize"/> is then unused.
    /// </summary>
    public bool AutoSize { get => _autoSize; set { if (_autoSize == value) return; _autoSize = value; Invalidate(); } }
    public float MinFontSize { get => _minSize; set { _minSize = Math.Max(1f, value); Invalidate(); } }
    public float MaxFontSize { get => _maxSize; set { _maxSize = Math.Max(1f, value); Invalidate(); } }

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or the size auto-sizing chose.</summary>
    public float ResolvedFontSize { get { EnsureLayout(); return _autoSize ? _resolvedSize : _size; } }

    /// <summary>Sets both alignments from a box anchor.</summary>
    public TextAnchor Alignment
    {
        get => (TextAnchor)((int)_valign * 3 + (_align == HorizontalAlignment.Justified ? 0 : (int)_align));
        set
        {
            _align = (HorizontalAlignment)((int)value % 3);
            _valign = (VerticalAlignment)((int)value / 3);
            InvalidateLayout();
        }
    }

    public FontFaces Faces => new(Font, BoldFont, ItalicFont);

    /// <summary>The characters shown (tags removed).</summary>
    public string ParsedText { get { EnsureParsed(); return _parsed.PlainText; } }

    public RichTextResult Parsed { get { EnsureParsed(); return _parsed; } }

    /// <summary>The layout at the rectangle's current size.</summary>
    public TextLayout Layout { get { EnsureLayout(); return _layout; } }

    public IReadOnlyList<TextLink> Links { get { EnsureParsed(); return _parsed.Links; } }

    private void Invalidate()
    {
        _parseDirty = true;
        _layoutDirty = true;
        _preferredWidth = -1;
        SetLayoutDirtyIfControlled();
    }

    private void InvalidateLayout() { _layoutDirty = true; }

    /// <summary>Rebuilds the layout now (after changing the text, before reading its geometry).</summary>
    public void ForceMeshUpdate()
    {
        _parseDirty = true;
        _layoutDirty = true;
        EnsureLayout();
    }

    private void EnsureParsed()
    {
        if (!_parseDirty) return;
        _parseDirty = false;
        _layoutDirty = true;
        _preferredWidth = -1;
        RichText.Parse(_text, _size, _rich, _parsed);
        if (_style != FontStyles.Normal) ApplyWholeStyle();
    }

    private void ApplyWholeStyle()
    {
        for (var i = 0; i < _parsed.StyleList.Count; i++)
        {
            var s = _parsed.StyleList[i];
            _parsed.StyleList[i] = s with { Styles = s.Styles | _style };
        }
    }

    private void EnsureLayout()
    {
        EnsureParsed();
        var size = RectTransform.Size;
        if (!_layoutDirty && size == _layoutSize) return;
        _layoutDirty = false;
        _layoutSize = size;
        if (_autoSize) { FitSize(size); return; }
        _layout.Build(_parsed, Faces, size.X, size.Y, _wrap, _align, _valign, _lineSpacing, _size);
    }

    /// <summary>Binary search of the largest whole size that fits the box, then the layout at that size.</summary>
    private void FitSize(Vector2 box)
    {
        var lo = (int)MathF.Ceiling(MathF.Min(_minSize, _maxSize));
        var hi = (int)MathF.Floor(MathF.Max(_minSize, _maxSize));
        var best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (Fits(mid, box)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        _resolvedSize = best;
        RichText.Parse(_text, best, _rich, _parsed);
        if (_style != FontStyles.Normal) ApplyWholeStyle();
        _layout.Build(_parsed, Faces, box.X, box.Y, _wrap, _align, _valign, _lineSpacing, best);
    }

    private bool Fits(float size, Vector2 box)
    {
        RichText.Parse(_text, size, _rich, _parsed);
        if (_style != FontStyles.Normal) ApplyWholeStyle();
        _measure.Build(_parsed, Faces, box.X, box.Y, _wrap, _align, _valign, _lineSpacing, size);
        if (_measure.Height > box.Y + 0.01f) return false;
        if (_measure.Width > box.X + 0.01f) return false;
        // A word broken between letters does not fit either.
        for (var i = 1; i < _measure.Lines.Count; i++)
        {
            var first = _measure.Lines[i].FirstCharacter;
            if (first > 0 && first < _parsed.Length && _parsed[first - 1] != ' ' && _parsed[first - 1] != '\n' && _parsed[first - 1] != '-' && char.IsLetterOrDigit(_parsed[first]))
                return false;
        }
        return true;
    }

    // Layout element: preferred width is the unwrapped width, preferred height the wrapped height at the current width.
    public float MinWidth => 0;
    public float PreferredWidth
    {
        get
        {
            EnsureParsed();
            if (_preferredWidth < 0)
            {
                _measure.Build(_parsed, Faces, 0, 0, false, HorizontalAlignment.Left, VerticalAlignment.Top, _lineSpacing, _size);
                _preferredWidth = _measure.Width;
            }
            return _preferredWidth;
        }
    }
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight { get { EnsureLayout(); return _layout.Height; } }
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>Height the text needs when wrapped at <paramref name="width"/>.</summary>
    public float GetPreferredHeight(float width)
    {
        EnsureParsed();
        _measure.Build(_parsed, Faces, width, 0, _wrap, _align, _valign, _lineSpacing, _size);
        return _measure.Height;
    }

    /// <summary>Maps a point of the rectangle's local space (Y up) to the layout's box (top-left origin, Y down).</summary>
    public Vector2 LocalToBox(Vector2 local)
    {
        var r = RectTransform.Rect;
        return new Vector2(local.X - r.X, r.YMax - local.Y);
    }

    public Vector2 BoxToLocal(Vector2 box)
    {
        var r = RectTransform.Rect;
        return new Vector2(r.X + box.X, r.YMax - box.Y);
    }

    /// <summary>Index of the link under a UI-space point (origin bottom-left, Y up), or −1.</summary>
    public int FindLinkAt(Vector2 uiPoint)
    {
        EnsureLayout();
        if (_parsed.Links.Count == 0 || !RectTransform.ScreenPointToLocalPoint(uiPoint, out var local)) return -1;
        var c = _layout.CharacterAt(LocalToBox(local));
        if (c < 0) return -1;
        return _parsed.StyleAt(c).Link;
    }

    /// <summary>Bottom-left and top-right corners of a shown character, in the rectangle's local space.</summary>
    public (Vector2 BottomLeft, Vector2 TopRight) GetCharacterCorners(int index)
    {
        EnsureLayout();
        var b = _layout.CharacterBounds(index);
        return (BoxToLocal(new Vector2(b.X, b.YMax)), BoxToLocal(new Vector2(b.XMax, b.Y)));
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        EnsureLayout();
        var runs = _layout.Runs;
        if (runs.Count == 0) return;
        var r = RectTransform.Rect;
        var faces = Faces;
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var color = DrawColor(RunColor(run.Style), ctx.Alpha);
            if (color.A == 0) continue;
            var topLeft = new Vector2(r.X + run.X, r.YMax - run.Top);
            ctx.DrawText(run.Font, run.Text, topLeft, run.Size, color, run.Width);
            if (faces.FakesBold(run.Style.Styles))
                ctx.DrawText(run.Font, run.Text, topLeft + new Vector2(MathF.Max(1f, run.Size * 0.04f), 0), run.Size, color, run.Width);
            var deco = run.Style.Styles & (FontStyles.Underline | FontStyles.Strikethrough);
            if (deco == 0) continue;
            var line = _layout.Lines[run.Line];
            var baseline = line.Top + line.Ascent;
            var thick = MathF.Max(1f, run.Size * 0.07f);
            if ((deco & FontStyles.Underline) != 0)
            {
                var uc = run.Style.UnderlineColor is { } u ? DrawColor(u.WithAlpha(u.Alpha * Color.Alpha), ctx.Alpha) : color;
                var y = r.YMax - (baseline + run.Size * 0.12f);
                ctx.DrawRect(new RectF(r.X + run.X, y - thick, run.Width, thick), uc);
            }
            if ((deco & FontStyles.Strikethrough) != 0)
            {
                var y = r.YMax - (baseline - run.Font.Ascent(run.Size) * 0.35f);
                ctx.DrawRect(new RectF(r.X + run.X, y - thick / 2f, run.Width, thick), color);
            }
        }
    }

    /// <summary>A tag's colour replaces the text's colour; the text's alpha still applies.</summary>
    private Color RunColor(in TextStyle s) => s.Color is { } c ? c.WithAlpha(c.Alpha * Color.Alpha) : Color;

    public override string ToString() => $"Text({GameObject.Name}: \"{_text}\")";
}
