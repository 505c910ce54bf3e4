/*
 * Gives the base animator's frame routine a concrete target, either a UI image or a sprite
 * renderer. On waking, the base calls FindPicture, which caches the component, and then drives
 * playback through Picture, SetPictureVisible and FrameDelay. While no component is cached, reads
 * give null and writes do nothing, so a missing one is logged and playback still runs its
 * callbacks.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Engine.World;

namespace MathRace.QLFramework.UI;

/// <summary>Plays frames on the UI image of its object. Frame delay = play rate ÷ frame rate (a play rate above 1 plays slower).</summary>
public sealed class ImageAnimator : SpriteAnimator
{
    private Image? _image;
    private RectTransform? _rectTransform;
    private bool _flipX;
    private bool _flipY;

    public Image? Image => _image;

    public bool FlipX
    {
        get => _flipX;
        set { _flipX = value; SetScale(0, value); }
    }

    public bool FlipY
    {
        get => _flipY;
        set { _flipY = value; SetScale(1, value); }
    }

    /// <summary>
    /// Writes exactly 1 or −1 on the chosen axis (0 = X, otherwise Y), replacing any other scale
    /// there and keeping the remaining axes.
    /// </summary>
    private void SetScale(int axis, bool flipped)
    {
        if (_rectTransform is not { } rt) return;
        var s = rt.LocalScale;
        var v = flipped ? -1f : 1f;
        rt.LocalScale = axis == 0 ? new Vector3(v, s.Y, s.Z) : new Vector3(s.X, v, s.Z);
    }

    protected override void FindPicture()
    {
        _image = GetComponent<Image>();
        _rectTransform = Transform as RectTransform;
        if (_image is null) Log.Error($"ImageAnimator on '{GameObject.Name}' needs an image on the same object.");
    }

    protected override Sprite? Picture
    {
        get => _image?.Sprite;
        set { if (_image is not null) _image.Sprite = value; }
    }

    protected override void SetPictureVisible(bool visible)
    {
        if (_image is not null) _image.Enabled = visible;
    }

    /// <summary>
    /// Rate 2 at 10 fps gives 0.2 s per frame. Rate 0 gives 0, which the base plays as one frame
    /// per displayed frame.
    /// </summary>
    protected override float FrameDelay(float playRate, int fps) => playRate / fps;
}

/// <summary>Plays frames on the sprite renderer of its object. Frame delay = 1 ÷ (play rate × frame rate) (a play rate above 1 plays faster).</summary>
public sealed class SpriteRendererAnimator : SpriteAnimator
{
    private SpriteRenderer? _spriteRenderer;

    public SpriteRenderer? SpriteRenderer => _spriteRenderer;

    protected override void FindPicture()
    {
        _spriteRenderer = GetComponent<SpriteRenderer>();
        if (_spriteRenderer is null) Log.Error($"SpriteRendererAnimator on '{GameObject.Name}' needs a sprite renderer on the same object.");
    }

    protected override Sprite? Picture
    {
        get => _spriteRenderer?.Sprite;
        set { if (_spriteRenderer is not null) _spriteRenderer.Sprite = value; }
    }

    protected override void SetPictureVisible(bool visible)
    {
        if (_spriteRenderer is not null) _spriteRenderer.Enabled = visible;
    }

    /// <summary>
    /// Rate 2 at 10 fps gives 0.05 s per frame. Rate 0 divides by zero to infinity, so the base
    /// holds the first frame.
    /// </summary>
    protected override float FrameDelay(float playRate, int fps) => 1f / (playRate * fps);
}
