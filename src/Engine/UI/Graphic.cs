using System.Numerics;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.UI;

/// <summary>
/// Base of what the UI draws. The drawn colour is <see cref="Color"/> × the cross-fade tint × the opacity of
/// the enclosing element groups. The tint is a separate layer driven by <see cref="CrossFadeColor"/> and
/// <see cref="CrossFadeAlpha"/> (selectable states, toggle fades), so code that writes <see cref="Color"/> and
/// the fades do not overwrite each other.
/// <para>A <see cref="RaycastTarget"/> graphic catches the pointer over its rectangle even when fully
/// transparent.</para>
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private Color _color = Rendering.Color.White;
    private Vector4 _tint = Vector4.One;
    private Vector4 _fadeFrom, _fadeTo;
    private float _fadeDuration, _fadeElapsed;
    private bool _fadeUnscaled, _fadeAlpha, _fadeRgb, _fading;

    public Color Color
    {
        get => _color;
        set { if (_color == value) return; _color = value; OnColorChanged(); }
    }

    /// <summary>Whether the pointer hits this graphic (it does even at alpha 0).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The cross-fade layer's current tint.</summary>
    public Color CanvasTint => Rendering.Color.FromFloats(_tint.X, _tint.Y, _tint.Z, _tint.W);

    /// <summary>The tint as floats (RGBA 0..1).</summary>
    public Vector4 Tint => _tint;

    public bool IsFading => _fading;

    internal override void Register(RectTransform rt) => rt.Graphic ??= this;
    internal override void Unregister(RectTransform rt) { if (rt.Graphic == this) rt.Graphic = null; }

    protected virtual void OnColorChanged() { }

    /// <summary>
    /// Fades the tint layer's colour to <paramref name="target"/> over <paramref name="duration"/> seconds
    /// (0: at once), in unscaled time when <paramref name="ignoreTimeScale"/>. A new fade replaces the running
    /// one and starts from the current tint.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        var to = new Vector4(target.R / 255f, target.G / 255f, target.B / 255f, target.A / 255f);
        StartFade(to, duration, ignoreTimeScale, useAlpha, useRgb);
    }

    /// <summary>Fades the tint layer's alpha.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        StartFade(new Vector4(_tint.X, _tint.Y, _tint.Z, Math.Clamp(alpha, 0f, 1f)), duration, ignoreTimeScale, useAlpha: true, useRgb: false);

    private void StartFade(Vector4 to, float duration, bool unscaled, bool useAlpha, bool useRgb)
    {
        if (!useAlpha && !useRgb) return;
        var target = new Vector4(useRgb ? to.X : _tint.X, useRgb ? to.Y : _tint.Y, useRgb ? to.Z : _tint.Z, useAlpha ? to.W : _tint.W);
        if (duration <= 0f || target == _tint)
        {
            _fading = false;
            _tint = target;
            return;
        }
        _fadeFrom = _tint;
        _fadeTo = target;
        _fadeDuration = duration;
        _fadeElapsed = 0f;
        _fadeUnscaled = unscaled;
        _fadeAlpha = useAlpha;
        _fadeRgb = useRgb;
        _fading = true;
        UiSystem.Ensure().AddFade(this);
    }

    /// <summary>Sets the tint at once, stopping any fade.</summary>
    public void SetTint(Color tint)
    {
        _fading = false;
        _tint = new Vector4(tint.R / 255f, tint.G / 255f, tint.B / 255f, tint.A / 255f);
    }

    /// <summary>Advances the fade; false once it is over.</summary>
    internal bool TickFade(float scaledDt, float unscaledDt)
    {
        if (!_fading) return false;
        _fadeElapsed += _fadeUnscaled ? unscaledDt : scaledDt;
        var t = Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
        _tint = Vector4.Lerp(_fadeFrom, _fadeTo, t);
        if (t >= 1f) { _tint = _fadeTo; _fading = false; }
        return _fading;
    }

    /// <summary>The colour to draw with, including the tint and the groups' opacity.</summary>
    protected Color DrawColor(Color baseColor, float groupAlpha)
    {
        var r = baseColor.R * _tint.X;
        var g = baseColor.G * _tint.Y;
        var b = baseColor.B * _tint.Z;
        var a = baseColor.A * _tint.W * groupAlpha;
        return new Color(ToByte(r), ToByte(g), ToByte(b), ToByte(a));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);

    /// <summary>Draws the graphic; <paramref name="ctx"/> carries the world placement and the groups' opacity.</summary>
    protected internal abstract void Draw(UiDrawContext ctx);

    /// <summary>Finer hit test in local space, after the rectangle test (all of the rectangle by default).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    /// <summary>Re-layouts and redraws the graphic (after changing what it shows).</summary>
    public void SetAllDirty() => SetLayoutDirty();
}

/// <summary>A raycast target that draws nothing: an invisible hit area.</summary>
public class NonDrawingGraphic : Graphic
{
    protected internal override void Draw(UiDrawContext ctx) { }
}
