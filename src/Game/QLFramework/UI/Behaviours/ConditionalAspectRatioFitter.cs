/*
 * Adjusts an element's size or scale to its parent, on top of the base fitter's layout passes.
 * Property changes and size changes lead to UpdateRect, which either calls ScaleFit or resets the
 * scale and zeroes the size delta of the ignored axes. In a layout pass a valid scale fit replaces
 * the base work, and the vertical pass does it for both axes. Sizes are written through Write,
 * whose flag keeps UpdateRect from re-entering when the write itself reports a size change.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

public enum ScaleReferenceEnum { Screen, Parent }

/// <summary>
/// An aspect-ratio fitter that can, in the fit-in-parent and envelope modes, stretch one axis over the parent instead
/// of keeping the ratio, or, in fit-in-parent mode under a canvas scaler that matches exactly the width or the height,
/// fit by scaling instead of resizing.
/// </summary>
public class ConditionalAspectRatioFitter : AspectRatioFitter
{
    private bool _ignoreVerticalResize, _ignoreHorizontalResize, _scaleToFit;
    private float _scaleMultiplier = 1f;
    private ScaleReferenceEnum _scaleReference = ScaleReferenceEnum.Screen;
    private CanvasScaler? _canvasScaler;
    /// <summary>
    /// Tells "not looked up yet" from "looked up, none found", so a missing scaler is not searched
    /// for again until the parent changes.
    /// </summary>
    private bool _scalerLooked;
    private bool _onUpdateSizeDelta;

    private bool FitOrEnvelope => Mode is AspectMode.FitInParent or AspectMode.EnvelopeParent;

    public bool IgnoreVerticalResize
    {
        get => _ignoreVerticalResize;
        set
        {
            if (_ignoreVerticalResize == value) return;
            // Mode has to be set first: in other modes the change is logged and dropped, and the
            // old value stays.
            if (!FitOrEnvelope) { Log.Error("IgnoreVerticalResize only work when aspectMode is set to FitInParent or EnvelopeParent."); return; }
            _ignoreVerticalResize = value;
            UpdateRect();
        }
    }

    public bool IgnoreHorizontalResize
    {
        get => _ignoreHorizontalResize;
        set
        {
            if (_ignoreHorizontalResize == value) return;
            if (!FitOrEnvelope) { Log.Error("IgnoreHorizontalResize only work when aspectMode is set to FitInParent or EnvelopeParent."); return; }
            _ignoreHorizontalResize = value;
            UpdateRect();
        }
    }

    public bool ScaleToFit
    {
        get => _scaleToFit;
        set
        {
            if (_scaleToFit == value) return;
            if (Mode != AspectMode.FitInParent) { Log.Error("ScaleToFit only work when aspectMode is set to FitInParent."); return; }
            _scaleToFit = value;
            UpdateRect();
        }
    }

    public float ScaleMultiplier
    {
        get => _scaleMultiplier;
        set
        {
            // Clamped before the comparison, so 0 is stored as 0.001. ScaleFit divides by a factor
            // built from this value, which therefore must not be zero.
            var v = Math.Clamp(value, 0.001f, 1000f);
            if (_scaleMultiplier == v) return;
            _scaleMultiplier = v;
            UpdateRect();
        }
    }

    public ScaleReferenceEnum ScaleReference
    {
        get => _scaleReference;
        set
        {
            if (_scaleReference == value) return;
            _scaleReference = value;
            UpdateRect();
        }
    }

    private CanvasScaler? Scaler
    {
        get
        {
            if (!_scalerLooked) { _canvasScaler = GetComponentInParent<CanvasScaler>(); _scalerLooked = true; }
            return _canvasScaler;
        }
    }

    /// <summary>
    /// The match value must be exactly 0 (width) or 1 (height), as ScaleFit works from a single
    /// matched axis; 0.5 is refused, and so is a missing scaler.
    /// </summary>
    private bool ScaleFitValid => Mode == AspectMode.FitInParent && Scaler is { } s
        && s.Mode == CanvasScaleMode.ScaleWithScreenSize && s.MatchMode == ScreenMatchMode.MatchWidthOrHeight
        && (s.MatchWidthOrHeight == 0f || s.MatchWidthOrHeight == 1f);

    protected override Vector2 FittedSizeDelta(Vector2 sizeDelta)
    {
        // A size delta of 0 makes the rect as long as the span between its anchors on that axis,
        // which is the parent's full length when they are stretched.
        if (_ignoreVerticalResize) sizeDelta.Y = 0f;
        if (_ignoreHorizontalResize) sizeDelta.X = 0f;
        return sizeDelta;
    }

    public override void SetLayoutHorizontal()
    {
        // Does nothing under a valid scale fit, since SetLayoutVertical then sets both axes; the
        // base would overwrite the size with its own.
        if (!(_scaleToFit && ScaleFitValid)) base.SetLayoutHorizontal();
    }

    public override void SetLayoutVertical()
    {
        if (_scaleToFit && ScaleFitValid) ScaleFit(Scaler!.MatchWidthOrHeight == 1f);
        else base.SetLayoutVertical();
    }

    protected override void RectSizeChanged()
    {
        base.RectSizeChanged();
        UpdateRect();
    }

    protected override void TransformParentChanged()
    {
        base.TransformParentChanged();
        _canvasScaler = null;
        _scalerLooked = false;
    }

    /// <summary>Re-applies the conditions: the scale fit, or a scale of 1 with the ignored axes stretched.</summary>
    public void UpdateRect()
    {
        if (_onUpdateSizeDelta || !IsActiveAndEnabled) return;
        SetLayoutDirty();
        var rect = RectTransform;
        if (_scaleToFit)
        {
            if (ScaleFitValid) ScaleFit(Scaler!.MatchWidthOrHeight == 1f);
            else Log.Error("ScaleToFit needs a canvas scaler among the parents that scales with the screen size, matching the width or the height exactly (0 or 1), and the FitInParent aspect mode");
            return;
        }
        // Undoes the scale an earlier ScaleFit may have left once scaling is switched off.
        rect.LocalScale = Vector3.One;
        if (!FitOrEnvelope)
        {
            Log.Error("IgnoreHorizontalResize and IgnoreVerticalResize only work when AspectMode is set to FitInParent or EnvelopeParent");
            return;
        }
        var d = rect.SizeDelta;
        var fixedDelta = FittedSizeDelta(d);
        if (fixedDelta != d) Write(fixedDelta);
    }

    /// <summary>Fits inside the parent by scaling: the element keeps the reference size's proportions and is scaled
    /// by the parent's (or the screen's) ratio to the reference resolution.</summary>
    private void ScaleFit(bool matchHeight)
    {
        var rect = RectTransform;
        if (rect.Parent is not RectTransform parent) return;
        var w = parent.Rect.Width;
        var h = parent.Rect.Height;
        // An empty parent has no proportions and would cause a division by zero below, so the
        // element stays as it is.
        if (w == 0f || h == 0f) return;
        var a0 = AspectRatio;
        // Above 1 the matched axis limits the fit, below 1 the other one does. A 2000 x 1000
        // parent with ratio 1, matching height, gives 2.
        var a = matchHeight ? (w / h) / a0 : (h / w) * a0;
        var reference = Scaler?.ReferenceResolution ?? new Vector2(w, h);
        // The parent reference uses the multiplier alone; the screen reference also multiplies by
        // the parent's length over the scaler's reference length on the matched axis. A zero
        // reference length counts as a ratio of 1.
        var k = _scaleReference == ScaleReferenceEnum.Parent
            ? _scaleMultiplier
            : (matchHeight ? h / (reference.Y == 0f ? h : reference.Y) : w / (reference.X == 0f ? w : reference.X)) * _scaleMultiplier;
        var scale = a > 1f ? k : a * k;
        rect.LocalScale = new Vector3(scale, scale, scale);
        // Divisors that turn the parent's size into the unscaled size. For that 2000 x 1000 parent
        // and a reference height of 500, k and the scale are 2, dx is 4 and dy is 2: 500 x 500 is
        // shown as 1000 x 1000. Ignoring the horizontal resize there makes dx 2, so the full 2000
        // is covered.
        var dx = ((_ignoreHorizontalResize && a > 1f) != matchHeight) ? a * k : k;
        var dy = ((_ignoreVerticalResize && a < 1f) != matchHeight) ? k : a * k;
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.AnchoredPosition = Vector2.Zero;
        // With the anchors stretched, the size delta is the difference from the parent's size,
        // hence the subtraction: 500 - 2000 = -1500 in the example.
        Write(new Vector2(w / dx - w, h / dy - h));
    }

    private void Write(Vector2 sizeDelta)
    {
        _onUpdateSizeDelta = true;
        // The finally clears the flag even if the assignment throws; left set, it would make
        // UpdateRect return early from then on.
        try { RectTransform.SizeDelta = sizeDelta; }
        finally { _onUpdateSizeDelta = false; }
    }
}
