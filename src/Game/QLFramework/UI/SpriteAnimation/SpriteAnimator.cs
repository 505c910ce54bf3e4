using System.Collections;
using MathRace.Engine;
using MathRace.Engine.Rendering;

namespace MathRace.QLFramework.UI;

/// <summary>
/// Shows the frames of an <see cref="ISpriteAnimation"/> in turn on a picture (a UI image or a sprite renderer),
/// in game time, one step per displayed frame: a frame delay of game time per frame (see each player for how the
/// play rate enters), several frames at once after a long step, each crossed frame's triggers reported. It can
/// start when it wakes, loop, start after <see cref="StartDelay"/>, report completion, jump to the last frame or
/// restore the picture it replaced.
/// <para>A frame delay of 0 or below (a play rate of 0) advances one frame per displayed frame; an endless one (a
/// frame rate of 0) holds the first frame.</para>
/// </summary>
public abstract class SpriteAnimator : Behaviour
{
    public enum PlayOnAwakeOption { None = 0, PlayOnce = 1, PlayLoop = 2 }

    protected bool _hideWhenNotPlaying;
    protected PlayOnAwakeOption _playAnimationOnAwake;
    protected QLSpriteAnimation? _spriteAnimation;
    protected float _startDelay;
    protected Sprite? _initialValue;
    protected ISpriteAnimation? _currentAnimation;
    protected string _currentAnimationName = "";
    protected int _currentFrame;
    protected float _playRate = 1f;
    protected bool _loop;
    protected readonly Dictionary<int, string> _tempTrigger = new();
    protected Action<string>? _onTriggerFired;
    protected Action? _onCompleted;
    private Routine? _routine;

    /// <summary>Every trigger of every play: the animation's name, the trigger's name.</summary>
    public event Action<string, string>? OnTriggerFired;

    /// <summary>Raised with the animation's name when a play completes (also when stopped or replaced).</summary>
    public event Action<string>? OnAnimationCompleted;

    public bool HideWhenNotPlaying { get => _hideWhenNotPlaying; set => _hideWhenNotPlaying = value; }
    public PlayOnAwakeOption PlayAnimationOnAwake { get => _playAnimationOnAwake; set => _playAnimationOnAwake = value; }
    public QLSpriteAnimation? ConfiguredAnimation => _spriteAnimation;
    public float StartDelay { get => _startDelay; set => _startDelay = value; }
    public bool IsAnimating => _routine is not null;
    public string CurrentAnimationName => _currentAnimationName;
    public int CurrentFrame => _currentFrame;

    /// <summary>Sets the player up before it wakes (on an inactive object; see <see cref="Create{T}"/>).</summary>
    public void Configure(QLSpriteAnimation? animation, PlayOnAwakeOption playOnAwake = PlayOnAwakeOption.None, bool hideWhenNotPlaying = false, float startDelay = 0f)
    {
        _spriteAnimation = animation;
        _playAnimationOnAwake = playOnAwake;
        _hideWhenNotPlaying = hideWhenNotPlaying;
        _startDelay = startDelay;
    }

    /// <summary>Adds a configured player to <paramref name="go"/> (which holds its picture), so it wakes with its settings.</summary>
    public static T Create<T>(GameObject go, QLSpriteAnimation? animation, PlayOnAwakeOption playOnAwake = PlayOnAwakeOption.None, bool hideWhenNotPlaying = false, float startDelay = 0f)
        where T : SpriteAnimator, new()
    {
        var wasActive = go.ActiveSelf;
        go.SetActive(false);
        var player = go.AddComponent<T>();
        player.Configure(animation, playOnAwake, hideWhenNotPlaying, startDelay);
        go.SetActive(wasActive);
        return player;
    }

    /// <summary>The picture shown now.</summary>
    protected abstract Sprite? Picture { get; set; }

    /// <summary>Shows or hides the picture.</summary>
    protected abstract void SetPictureVisible(bool visible);

    /// <summary>Seconds of game time per frame.</summary>
    protected abstract float FrameDelay(float playRate, int fps);

    /// <summary>Finds the picture the player draws on.</summary>
    protected abstract void FindPicture();

    protected override void Awake()
    {
        base.Awake();
        FindPicture();
        switch (_playAnimationOnAwake)
        {
            case PlayOnAwakeOption.None: break;
            case PlayOnAwakeOption.PlayOnce: PlayAnimation(overrideAnimationName: null); break;
            case PlayOnAwakeOption.PlayLoop: PlayAnimation(loop: true); break;
            default: Log.Error("SpriteAnimator: Invalid PlayOnAwakeOption"); break;
        }
        SetPictureVisible(!_hideWhenNotPlaying);
    }

    /// <summary>Plays the configured animation.</summary>
    public void PlayAnimation(string? overrideAnimationName = null, bool loop = false, Action? onCompleted = null, Action<string>? onTriggerFired = null, float playRate = 1f)
    {
        if (_spriteAnimation is null)
        {
            Log.Warning($"SpriteAnimator on '{GameObject.Name}': no animation to play.");
            return;
        }
        PlayAnimation(_spriteAnimation, overrideAnimationName, loop, onCompleted, onTriggerFired, playRate);
    }

    /// <summary>Plays any animation; the one playing completes first (its callback and event run).</summary>
    public void PlayAnimation(ISpriteAnimation animation, string? overrideAnimationName = null, bool loop = false, Action? onCompleted = null, Action<string>? onTriggerFired = null, float playRate = 1f)
    {
        StopCurrentAnimation();
        _currentAnimation = animation;
        _playRate = playRate;
        _currentAnimationName = string.IsNullOrEmpty(overrideAnimationName) ? animation.Name : overrideAnimationName;
        _loop = loop;
        _onCompleted = onCompleted;
        _onTriggerFired = onTriggerFired;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"SpriteAnimator on '{GameObject.Name}': cannot play '{_currentAnimationName}' while inactive.");
            return;
        }
        _routine = null;
        var routine = StartRoutine(PlayFrames());
        if (routine.IsRunning && _currentAnimation == animation && _routine is null) _routine = routine;
    }

    /// <summary>The frame routine (started by the plays).</summary>
    protected IEnumerator PlayFrames()
    {
        var animation = _currentAnimation!;
        _initialValue = Picture;
        if (_startDelay > 0f) yield return new WaitForSeconds(_startDelay);
        var frames = animation.Frames;
        SetPictureVisible(true);
        SetFrame(0);
        Picture = FrameAt(frames, _currentFrame);
        var timer = 0f;
        var delay = FrameDelay(_playRate, animation.Fps);
        if (!_loop && _currentFrame >= frames.Count - 1)
        {
            OnAnimationComplete();
            yield break;
        }
        while (true)
        {
            yield return null;
            timer += Time.DeltaTime;
            var advanced = false;
            if (float.IsNaN(delay) || float.IsInfinity(delay)) continue;
            if (delay <= 0f)
            {
                NextFrame();
                advanced = true;
            }
            else
            {
                while (timer >= delay)
                {
                    timer -= delay;
                    NextFrame();
                    advanced = true;
                    if (!_loop && _currentFrame >= frames.Count - 1) break;
                }
            }
            if (advanced)
            {
                var picture = FrameAt(frames, _currentFrame);
                Picture = picture;
                if (picture is not null) SetPictureVisible(true);
            }
            if (!_loop && _currentFrame >= frames.Count - 1)
            {
                OnAnimationComplete();
                yield break;
            }
        }
    }

    private static Sprite? FrameAt(IReadOnlyList<Sprite?> frames, int index) => index >= 0 && index < frames.Count ? frames[index] : null;

    /// <summary>Shows frame <paramref name="index"/>: fires its triggers (the animation's, then a temporary one), then wraps (looping) or clamps.</summary>
    protected void SetFrame(int index)
    {
        _currentFrame = index;
        var name = _currentAnimationName;
        if (_currentAnimation is ITriggerSpriteAnimation withTriggers)
        {
            foreach (var t in withTriggers.Triggers)
            {
                if (t.FrameIndex != index) continue;
                _onTriggerFired?.Invoke(t.Name);
                OnTriggerFired?.Invoke(name, t.Name);
            }
        }
        if (_tempTrigger.TryGetValue(index, out var temp))
        {
            _onTriggerFired?.Invoke(temp);
            OnTriggerFired?.Invoke(name, temp);
        }
        var count = _currentAnimation?.Frames.Count ?? 0;
        if (_currentFrame > count - 1) _currentFrame = _loop ? 0 : Math.Max(count - 1, 0);
    }

    protected void NextFrame() => SetFrame(_currentFrame + 1);

    /// <summary>Ends the play: forgets the routine, hides the picture when asked, calls back, raises the event.</summary>
    protected virtual void OnAnimationComplete()
    {
        _routine = null;
        if (_hideWhenNotPlaying)
        {
            SetPictureVisible(false);
            Picture = null;
        }
        var callback = _onCompleted;
        _onCompleted = null;
        callback?.Invoke();
        OnAnimationCompleted?.Invoke(_currentAnimationName);
    }

    /// <summary>Stops the play and completes it.</summary>
    public void StopCurrentAnimation()
    {
        if (_routine is null) return;
        var routine = _routine;
        _routine = null;
        routine.Stop();
        OnAnimationComplete();
    }

    /// <summary>Shows the last frame (its triggers fire), stops and completes.</summary>
    public virtual void EndCurrentAnimation()
    {
        if (_routine is null || _currentAnimation is null) return;
        var last = Math.Max(_currentAnimation.Frames.Count - 1, 0);
        Picture = FrameAt(_currentAnimation.Frames, last);
        SetFrame(last);
        StopCurrentAnimation();
    }

    /// <summary>Stops without completing and shows the picture the play replaced.</summary>
    public virtual void ResetToInitialValue()
    {
        _routine?.Stop();
        _routine = null;
        Picture = _initialValue;
    }

    public void SetAnimation(QLSpriteAnimation animation) => _spriteAnimation = animation;

    public void AddTempTrigger(int frameIndex, string name)
    {
        if (!_tempTrigger.TryAdd(frameIndex, name))
            Log.Error($"temp trigger index {frameIndex} already exist in {GameObject.Name} SpriteAnimator");
    }

    public void RemoveTempTrigger(int frameIndex) => _tempTrigger.Remove(frameIndex);

    protected override void OnDisable()
    {
        base.OnDisable();
        // Deactivating the object (not just disabling the player) stops its routines: the play ends as if stopped.
        if (_routine is not null && (IsDestroyed || !GameObject.ActiveInHierarchy)) StopCurrentAnimation();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopCurrentAnimation();
    }
}
