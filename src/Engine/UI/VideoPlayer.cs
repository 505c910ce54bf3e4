using MathRace.Engine.Rendering;

namespace MathRace.Engine.UI;

/// <summary>A video as a sequence of pictures shown at a fixed rate (no codec: each frame is a picture file).</summary>
public sealed class VideoClip
{
    public VideoClip(string name, IReadOnlyList<Sprite?> frames, float frameRate)
    {
        Name = name;
        Frames = frames;
        FrameRate = frameRate > 0 && float.IsFinite(frameRate) ? frameRate : 12f;
    }

    public string Name { get; }
    public IReadOnlyList<Sprite?> Frames { get; }
    public float FrameRate { get; }
    public double Length => Frames.Count / (double)FrameRate;
}

/// <summary>
/// Plays a <see cref="VideoClip"/> into an <see cref="Image"/>, in real time (a paused game does not freeze it),
/// looping or once; raises <see cref="LoopPointReached"/> each time the last frame has been shown.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private double _time;
    private int _shownFrame = -1;

    public VideoClip? Clip { get; set; }
    public Image? Target { get; set; }
    public bool IsLooping { get; set; } = true;
    public bool IsPlaying { get; private set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>The frame shown now (−1 before the first).</summary>
    public int Frame => _shownFrame;

    public event Action<VideoPlayer>? LoopPointReached;

    protected internal override void Awake()
    {
        Target ??= GetComponent<Image>();
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (Clip is null || Clip.Frames.Count == 0) return;
        IsPlaying = true;
        if (_shownFrame < 0) Show(0);
    }

    public void Pause() => IsPlaying = false;

    public void Stop()
    {
        IsPlaying = false;
        _time = 0;
        _shownFrame = -1;
    }

    protected internal override void Update()
    {
        if (!IsPlaying || Clip is not { } clip || clip.Frames.Count == 0) return;
        _time += Time.UnscaledDeltaTime;
        var count = clip.Frames.Count;
        var index = (int)(_time * clip.FrameRate);
        if (index >= count)
        {
            LoopPointReached?.Invoke(this);
            if (!IsLooping)
            {
                Show(count - 1);
                IsPlaying = false;
                return;
            }
            _time %= clip.Length;
            index = (int)(_time * clip.FrameRate) % count;
        }
        if (index != _shownFrame) Show(index);
    }

    private void Show(int index)
    {
        _shownFrame = index;
        if (Target is not null && Clip!.Frames[index] is { } sprite)
        {
            Target.Sprite = sprite;
            Target.Color = Color.White;
        }
    }
}
