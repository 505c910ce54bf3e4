/*
 * Checks three layout and scrolling helpers: a grid that spreads its columns when a row is too
 * wide, an aspect fitter that can ignore an axis, and a pair of buttons that scroll a list. The
 * tests set properties, run frames so that layout can act, and read back sizes, spacing and
 * positions. In the scroller tests frames also stand for time, counted as 1/60 second each. They
 * share the field _f, but xUnit builds a new instance of the class for each case and disposes it
 * afterwards, so no state passes between them.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Input;
using MathRace.Engine.Rendering;
using MathRace.Engine.Testing;
using MathRace.Engine.UI;
using MathRace.Engine.Util;
using MathRace.QLFramework.UI;

namespace MathRace.Tests.UIPeriphery;

public sealed class BehaviourTests : IDisposable
{
    private readonly PeripheryFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A row of 4 cells needs 4 × 100 + 3 × 10 = 430. When that is too much, the spacing becomes
    /// (width − padding − columns × 100) / columns: (400 − 300) / 3 = 33.333, (360 − 300) / 3 = 20
    /// with padding, and (80 − 100) / 1 = −20 for a cell wider than the grid.
    /// </summary>
    [Theory]
    [InlineData(4, 400f, 0, 3, 33.333f, true)]   // 430 > 400: three columns spread
    [InlineData(3, 400f, 0, 0, 10f, false)]      // 320 fits: defaults
    [InlineData(4, 430f, 0, 0, 10f, false)]      // exactly fits
    [InlineData(4, 80f, 0, 1, -20f, true)]       // not one cell fits: still one column
    [InlineData(4, 400f, 40, 3, 20f, true)]      // padding 20 + 20
    public void Grid_spreads_columns_when_one_row_does_not_fit(int cells, float width, int padding, int columns, float spacing, bool centred)
    {
        var rect = UiBuild.Rect("grid", _f.Root, new Vector2(width, 300));
        var grid = rect.GameObject.AddComponent<QLGridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 12);
        // Neither the spread alignment nor the UpperLeft a grid starts with, so a kept setting can
        // be told from a replaced one and from a reset.
        grid.ChildAlignment = TextAnchor.MiddleLeft;
        grid.Padding = new RectOffset(padding / 2, padding / 2, 0, 0);
        for (var i = 0; i < cells; i++) UiBuild.Rect($"c{i}", rect, new Vector2(100, 100));
        _f.Frame();
        _f.Frame();
        // 0 columns means that the grid is not spreading and leaves spacing and alignment as they
        // were set.
        Assert.Equal(columns, grid.SpreadColumns);
        Assert.Equal(spacing, grid.Spacing.X, 2);
        // Only the horizontal spacing is recalculated; the vertical one keeps its 12 in every
        // case.
        Assert.Equal(12f, grid.Spacing.Y);
        Assert.Equal(centred ? TextAnchor.UpperCenter : TextAnchor.MiddleLeft, grid.ChildAlignment);
    }

    [Fact]
    public void Grid_gets_its_spacing_back_when_the_row_fits_again()
    {
        var rect = UiBuild.Rect("grid", _f.Root, new Vector2(400, 300));
        var grid = rect.GameObject.AddComponent<QLGridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        for (var i = 0; i < 4; i++) UiBuild.Rect($"c{i}", rect, new Vector2(100, 100));
        _f.Frame();
        Assert.Equal(3, grid.SpreadColumns);
        // 1000 holds the 430 the row needs. The grid has to return to the 10 it was given, not
        // keep the 33.3 it worked out, so it must remember the original spacing and alignment.
        rect.SizeDelta = new Vector2(1000, 300);
        _f.Frame();
        _f.Frame();
        Assert.Equal((0, 10f, TextAnchor.UpperLeft), (grid.SpreadColumns, grid.Spacing.X, grid.ChildAlignment));
    }

    /// <summary>
    /// The child starts at 50 × 50, a size that no test expects, so a fitter that did nothing would
    /// be noticed.
    /// </summary>
    private ConditionalAspectRatioFitter Fitter(AspectMode mode, Vector2 parentSize, float ratio)
    {
        var parent = UiBuild.Rect("parent", _f.Root, parentSize);
        var child = UiBuild.Rect("child", parent, new Vector2(50, 50));
        var fitter = child.GameObject.AddComponent<ConditionalAspectRatioFitter>();
        fitter.Mode = mode;
        fitter.AspectRatio = ratio;
        return fitter;
    }

    /// <summary>
    /// With a ratio of 1 the fitted child is a square whose side is the parent's shorter side. An
    /// ignored axis takes the parent's length instead, which shows only when that axis is the
    /// longer one.
    /// </summary>
    [Theory]
    [InlineData(false, false, 200f, 100f, 100f, 100f)] // fit in parent keeps the ratio
    [InlineData(true, false, 200f, 100f, 100f, 100f)]  // the fitted axis was already the parent's
    [InlineData(false, true, 200f, 100f, 200f, 100f)]  // stretched over the parent's width
    [InlineData(true, false, 100f, 200f, 100f, 200f)]  // stretched over the parent's height
    public void Fitter_stretches_the_ignored_axis(bool ignoreVertical, bool ignoreHorizontal, float pw, float ph, float w, float h)
    {
        var fitter = Fitter(AspectMode.FitInParent, new Vector2(pw, ph), 1f);
        fitter.IgnoreVerticalResize = ignoreVertical;
        fitter.IgnoreHorizontalResize = ignoreHorizontal;
        _f.Frame();
        _f.Frame();
        Assert.Equal(new Vector2(w, h), fitter.RectTransform.Size);
    }

    [Fact]
    public void Fitter_scales_to_fit_by_the_parent()
    {
        // Uses the scaler the canvas already has, if any, so that the canvas does not end up with
        // two.
        var scalerCanvas = _f.Canvas.GameObject.GetComponent<CanvasScaler>() ?? _f.Canvas.GameObject.AddComponent<CanvasScaler>();
        scalerCanvas.Mode = CanvasScaleMode.ScaleWithScreenSize;
        scalerCanvas.MatchMode = ScreenMatchMode.MatchWidthOrHeight;
        scalerCanvas.MatchWidthOrHeight = 1f;
        scalerCanvas.ReferenceResolution = new Vector2(1280, 720);
        var fitter = Fitter(AspectMode.FitInParent, new Vector2(200, 100), 1f);
        fitter.ScaleReference = ScaleReferenceEnum.Parent;
        fitter.ScaleToFit = true;
        _f.Frame();
        _f.Frame();
        // SizeDelta is measured against the stretched anchors: a width of 100 in a parent of 200
        // gives −100, and a height of 100 in 100 gives 0. The fit comes from the size, so the
        // scale stays at one.
        Assert.Equal(new Vector2(100 - 200, 0), fitter.RectTransform.SizeDelta);
        Assert.Equal(Vector3.One, fitter.RectTransform.LocalScale);
        Assert.Equal(new Vector2(100, 100), fitter.RectTransform.Size);
        Assert.Empty(_f.Lines(LogType.Error));
    }

    [Fact]
    public void Fitter_settings_outside_their_modes_are_refused_with_a_log_line()
    {
        // This mode is neither FitInParent nor EnvelopeParent, so all three switches must stay off
        // and each must log its own line. The multiplier is not refused but cut to its upper limit
        // of 1000.
        var fitter = Fitter(AspectMode.WidthControlsHeight, new Vector2(200, 100), 1f);
        fitter.IgnoreVerticalResize = true;
        fitter.IgnoreHorizontalResize = true;
        fitter.ScaleToFit = true;
        fitter.ScaleMultiplier = 5000f;
        Assert.False(fitter.IgnoreVerticalResize || fitter.IgnoreHorizontalResize || fitter.ScaleToFit);
        Assert.Equal(1000f, fitter.ScaleMultiplier);
        var errors = _f.Lines(LogType.Error);
        Assert.Contains("IgnoreVerticalResize only work when aspectMode is set to FitInParent or EnvelopeParent.", errors);
        Assert.Contains("IgnoreHorizontalResize only work when aspectMode is set to FitInParent or EnvelopeParent.", errors);
        Assert.Contains("ScaleToFit only work when aspectMode is set to FitInParent.", errors);
    }

    [Fact]
    public void Scroller_tap_scrolls_for_the_minimum_time_then_decelerates()
    {
        var scroll = UiBuild.ScrollView<QLScrollRect>("list", _f.Root, new Vector2(300, 212), spacing: 0);
        // 40 rows of 50 make 2000 of content in a view about 200 high, so the scrolling measured
        // below, about 225, ends well before the list does.
        for (var i = 0; i < 40; i++) UiBuild.Rect($"r{i}", scroll.Content!, new Vector2(0, 50)).GameObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        var upButton = QLWidgets.Button("up", _f.Root, "Up", new Vector2(120, 64));
        upButton.RectTransform.AnchoredPosition = new Vector2(400, 100);
        var downButton = QLWidgets.Button("down", _f.Root, "Down", new Vector2(120, 64));
        downButton.RectTransform.AnchoredPosition = new Vector2(400, -100);
        var scroller = ButtonScroller.Create(_f.Root, scroll, upButton, downButton, s =>
        {
            s.ScrollAmountPerSecond = 300f;
            s.MinTimeOfClick = 0.5f;
            // A straight line from 1 to 0 over half a second: both tangents equal its slope, (0 −
            // 1) / 0.5 = −2. The area under it is 0.25, so the slowdown covers 300 × 0.25 = 75.
            s.DecelerationCurve = new Curve(new CurveKey(0f, 1f, -2f, -2f), new CurveKey(0.5f, 0f, -2f, -2f));
        });
        _f.Frame();

        var y0 = scroll.Content!.AnchoredPosition.Y;
        _f.Driver.MoveTo(UiDriver.PointOf(downButton));
        _f.Driver.PointerDown();
        // The button is held for a single frame, far less than MinTimeOfClick, so scrolling must
        // carry on after the release.
        _f.Frame();
        _f.Driver.PointerUp();
        _f.Frame();
        Assert.True(scroller.IsScrolling);
        for (var t = 0f; t < 0.48f; t += 1f / 60f) _f.Frame();
        var afterMin = scroll.Content.AnchoredPosition.Y - y0;
        // Half a second at 300 per second is 150. The tolerance of 15 equals three frames of
        // travel at 5 per frame.
        Assert.InRange(afterMin, 300f * 0.5f - 15f, 300f * 0.5f + 15f); // down the list: the content moves up
        // One more second outlasts the half second of slowdown, so the scroller must have stopped.
        for (var t = 0f; t < 1f; t += 1f / 60f) _f.Frame();
        Assert.False(scroller.IsScrolling);
        var total = scroll.Content.AnchoredPosition.Y - y0;
        Assert.InRange(total - afterMin, 300f * 0.25f - 15f, 300f * 0.25f + 15f); // the linear ramp's area
    }

    public sealed record Row(int Index);

    private sealed class RowRenderer : Behaviour, IScrollRectRenderer
    {
        public float Height => 50f;
        public Type ScrollRectDataType => typeof(Row);

        /// <summary>
        /// Ignores the item, since the test needs only the height of the rows. The LayoutElement
        /// must be on the same object, and the template below adds it.
        /// </summary>
        public void SetupAndEnable(object data)
        {
            GameObject.GetComponent<LayoutElement>()!.PreferredHeight = 50f;
            GameObject.SetActive(true);
        }
    }

    [Fact]
    public void Scroller_buttons_hide_at_the_ends_of_an_infinite_list()
    {
        var list = UiBuild.ScrollView<QLInfiniteScrollRect>("list", _f.Root, new Vector2(212, 212), spacing: 0);
        list.MovementType = MovementType.Clamped;
        list.RendererTemplates.Add(new Template("row", go => { go.AddComponent<RectTransform>(); go.AddComponent<LayoutElement>(); go.AddComponent<RowRenderer>(); }));
        var up = QLWidgets.Button("up", _f.Root, "Up", new Vector2(120, 64));
        var down = QLWidgets.Button("down", _f.Root, "Down", new Vector2(120, 64));
        var scroller = ButtonScroller.Create(_f.Root, list, up, down, s => s.HideButtonOnScrollEnd = true);
        list.Data = Enumerable.Range(0, 100).Select(i => (object)new Row(i)).ToList();
        _f.Frame();
        _f.Frame();
        Assert.Equal((false, true), (up.GameObject.ActiveSelf, down.GameObject.ActiveSelf));
        // Refresh brings in the last rows, and a normalized position of 0 then puts the view at
        // the very bottom.
        list.Refresh(99);
        list.VerticalNormalizedPosition = 0f;
        _f.Frame();
        _f.Frame();
        // The bottom index is exclusive: 100 is one past the last item, 99.
        Assert.Equal(100, list.CurrentBottomIndex);
        Assert.Equal((true, false), (up.GameObject.ActiveSelf, down.GameObject.ActiveSelf));
        // Two rows of 50 are shorter than the view, so both ends are visible at once and both
        // buttons hide.
        list.Data = Enumerable.Range(0, 2).Select(i => (object)new Row(i)).ToList();
        _f.Frame();
        _f.Frame();
        Assert.Equal((false, false), (up.GameObject.ActiveSelf, down.GameObject.ActiveSelf));

        // A list shorter than its view: held buttons scroll nothing (no division by a negative overflow).
        scroller.HideButtonOnScrollEnd = false;
        // The button was hidden by the previous step and has to be active to be pressed. Hiding is
        // switched off first, so that the scroller does not hide it again.
        down.GameObject.SetActive(true);
        _f.Frame();
        var y = list.Content!.AnchoredPosition.Y;
        _f.Driver.MoveTo(UiDriver.PointOf(down));
        _f.Driver.PointerDown();
        for (var i = 0; i < 20; i++) _f.Frame();
        _f.Driver.PointerUp();
        _f.Frame();
        Assert.Equal(y, list.Content.AnchoredPosition.Y);
    }
}
