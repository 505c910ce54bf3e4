using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Rendering;

namespace MathRace.QLFramework.UI;

/// <summary>Frames shown in turn at a frame rate.</summary>
public interface ISpriteAnimation
{
    string Name { get; }
    int Fps { get; }
    IReadOnlyList<Sprite?> Frames { get; }
}

/// <summary>A named frame of an animation that players report when they show it.</summary>
public interface IAnimationTrigger
{
    string Name { get; }
    int FrameIndex { get; }
}

/// <summary>An animation with trigger frames.</summary>
public interface ITriggerSpriteAnimation : ISpriteAnimation
{
    IReadOnlyList<IAnimationTrigger> Triggers { get; }
    /// <summary>The frame of the first trigger of that name, or none.</summary>
    int? GetFrameIndexOfTrigger(string name);
}

public sealed class AnimationTrigger : IAnimationTrigger
{
    private string _name;
    private int _frameIndex;

    public AnimationTrigger(string name, int frameIndex)
    {
        _name = name;
        _frameIndex = frameIndex;
    }

    public string Name => _name;
    public int FrameIndex => _frameIndex;
}

internal static class TriggerLookup
{
    public static int? FrameOf(IReadOnlyList<IAnimationTrigger> triggers, string name)
    {
        foreach (var t in triggers)
            if (t.Name == name) return t.FrameIndex;
        return null;
    }
}

/// <summary>The design asset of a frame animation: a name and a frame rate; the kinds below hold the frames.</summary>
public abstract class QLSpriteAnimation : ISpriteAnimation
{
    protected string _name;
    protected int _fps;

    protected QLSpriteAnimation(string name, int fps)
    {
        _name = name;
        _fps = fps;
    }

    public string Name => _name;
    public int Fps => _fps;
    public virtual IReadOnlyList<Sprite?> Frames => Array.Empty<Sprite?>();
}

/// <summary>Frames held directly.</summary>
public class SpriteAnimation : QLSpriteAnimation
{
    protected List<Sprite?> _frames;

    public SpriteAnimation(string name, int fps, IEnumerable<Sprite?> frames) : base(name, fps) => _frames = frames.ToList();

    public override IReadOnlyList<Sprite?> Frames => _frames;
}

/// <summary>Frames held directly, with trigger frames.</summary>
public class SpriteAnimationWithTrigger : SpriteAnimation, ITriggerSpriteAnimation
{
    private AnimationTrigger[] _triggers;

    public SpriteAnimationWithTrigger(string name, int fps, IEnumerable<Sprite?> frames, params AnimationTrigger[] triggers) : base(name, fps, frames) =>
        _triggers = triggers;

    public IReadOnlyList<IAnimationTrigger> Triggers => _triggers;
    public int? GetFrameIndexOfTrigger(string name) => TriggerLookup.FrameOf(_triggers, name);
}

/// <summary>
/// Frames given as addresses of sprites, loaded on <see cref="Load"/>: each load fills its own slot and the last
/// one raises <see cref="OnLoadComplete"/>. Without any reference nothing loads and it never reports loaded; a
/// failed load leaves its slot empty (players show nothing for that frame).
/// </summary>
public class AddressableSpriteAnimation : QLSpriteAnimation
{
    private readonly List<AssetReference> _atlasedSprites;
    private int _pendingLoad;
    private List<Sprite?> _frames = new();
    private bool _isLoaded;

    public AddressableSpriteAnimation(string name, int fps, IEnumerable<AssetReference> atlasedSprites) : base(name, fps) =>
        _atlasedSprites = atlasedSprites.ToList();

    public event Action? OnLoadComplete;

    public bool IsLoaded => _isLoaded;
    public override IReadOnlyList<Sprite?> Frames => _frames;

    public void Load()
    {
        if (_isLoaded || _pendingLoad > 0 || _atlasedSprites.Count == 0) return;
        _frames = Enumerable.Repeat<Sprite?>(null, _atlasedSprites.Count).ToList();
        _pendingLoad = _atlasedSprites.Count;
        for (var i = 0; i < _atlasedSprites.Count; i++)
        {
            var slot = i;
            var frames = _frames;
            AssetStore.LoadAsync<Sprite>(_atlasedSprites[i]).Completed += handle =>
            {
                if (handle.Status == AssetStatus.Succeeded) frames[slot] = handle.Result;
                else Log.Warning($"Sprite animation '{Name}': frame {slot} ({_atlasedSprites[slot].Address}) did not load.");
                if (--_pendingLoad > 0) return;
                _isLoaded = true;
                OnLoadComplete?.Invoke();
            };
        }
    }
}

/// <summary>Frames loaded by address, with trigger frames.</summary>
public class AddressableSpriteAnimationWithTrigger : AddressableSpriteAnimation, ITriggerSpriteAnimation
{
    private AnimationTrigger[] _triggers;

    public AddressableSpriteAnimationWithTrigger(string name, int fps, IEnumerable<AssetReference> atlasedSprites, params AnimationTrigger[] triggers)
        : base(name, fps, atlasedSprites) => _triggers = triggers;

    public IReadOnlyList<IAnimationTrigger> Triggers => _triggers;
    public int? GetFrameIndexOfTrigger(string name) => TriggerLookup.FrameOf(_triggers, name);
}
