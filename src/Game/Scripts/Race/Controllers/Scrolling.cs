using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.World;

namespace MathRace.Race;

/// <summary>Where the main camera's view ends, in world units.</summary>
public static class CameraUtils
{
    /// <summary>World x of the main camera's left edge (at the bottom of the view).</summary>
    public static float leftBound => Camera.Main?.LeftBound ?? 0f;
    public static float rightBound => Camera.Main?.RightBound ?? 0f;
    public static float CameraWidthInWorldUnits => rightBound - leftBound;

    /// <summary>
    /// Whether a box centred on the object, as wide and high as the object's own scale (its local unit in world
    /// length), overlaps the main camera's view.
    /// </summary>
    public static bool isInsideHorizontalBound(GameObject obj)
    {
        var camera = Camera.Main;
        if (camera is null) return false;
        var p = obj.Transform.Position;
        var size = obj.Transform.LossyScale;
        var w = MathF.Abs(size.X);
        var h = MathF.Abs(size.Y);
        return camera.IsVisible(new Engine.Rendering.RectF(p.X - w / 2f, p.Y - h / 2f, w, h));
    }
}

/// <summary>The race camera: follows the race's speed to the right and goes back to where it was set up.</summary>
public sealed class MovingCamera : Behaviour
{
    private Vector3 _initialPosition;

    public Vector3 InitialPosition => _initialPosition;

    public void Initialize() => _initialPosition = Transform.Position;

    public void ResetCamera() => Transform.Position = _initialPosition;

    public void UpdateCameraMovement(float scaledSpeed, bool movingLeft)
    {
        var p = Transform.Position;
        Transform.Position = p with { X = p.X + (movingLeft ? -scaledSpeed : scaledSpeed) };
    }
}

/// <summary>
/// One scrolling layer of a parallax block: its texture offset moves by its own speed. The offset drawn also carries
/// the block's place in the world (its left edge in texture widths), so side-by-side blocks continue one picture
/// without a seam whatever the picture's width.
/// </summary>
public sealed class ParallaxLayer : Behaviour
{
    public ScrollingTextureRenderer? _background;
    public float _backgroundSpeed;
    private float _movement;

    public float Movement => _movement;

    protected override void Start() => ApplyOffset();

    public void MoveTexture(float scaledSpeed, bool movingLeft)
    {
        var change = _backgroundSpeed * scaledSpeed;
        _movement = (movingLeft ? _movement + change : _movement - change) % 1f;
        ApplyOffset();
    }

    public void ResetTexture()
    {
        _movement = 0f;
        ApplyOffset();
    }

    private void ApplyOffset()
    {
        if (_background is null) return;
        var width = _background.Size.X * MathF.Abs(Transform.LossyScale.X);
        var textureWidth = width / MathF.Max(_background.Tiles, 1e-3f);
        var phase = textureWidth > 0f ? (Transform.Position.X - width / 2f) / textureWidth : 0f;
        _background.Offset = _movement + phase;
    }
}

/// <summary>A world's background block: its layers, and where it stood when it started.</summary>
public sealed class Parallax : Behaviour
{
    public readonly List<ParallaxLayer> _parallaxLayers = new();
    private Vector3 _initialPosition;
    private bool _started;

    protected override void Start() => RememberStart();

    private void RememberStart()
    {
        if (_started) return;
        _started = true;
        _initialPosition = Transform.LocalPosition;
    }

    public void SetToInitialPosition()
    {
        RememberStart();
        Transform.LocalPosition = _initialPosition;
    }

    /// <summary>Whether the block would be recycled now: the camera has passed its centre and it is out of view.</summary>
    public bool WillParallaxMove(float offset)
    {
        var camera = Camera.Main;
        if (camera is null || offset == 0f) return false;
        return camera.Transform.Position.X > Transform.Position.X && !CameraUtils.isInsideHorizontalBound(GameObject);
    }

    public void MoveLayersTexture(float speed, bool movingLeft)
    {
        foreach (var layer in _parallaxLayers) layer.MoveTexture(speed, movingLeft);
    }

    public void ResetLayers()
    {
        foreach (var layer in _parallaxLayers) layer.ResetTexture();
    }

    /// <summary>Moves the block right by <paramref name="offset"/> (recycling it ahead of the camera).</summary>
    public void Offset(float offset)
    {
        var p = Transform.Position;
        Transform.Position = p with { X = p.X + offset };
    }
}

/// <summary>
/// The scrolling world: one copy of the world's parallax block under each container, side by side. Each frame the
/// layers' textures scroll and at most one block that the camera has left behind jumps ahead by the width of all
/// blocks (blocks × 3.555 world units, one view width each).
/// </summary>
public sealed class ParallaxManager : Behaviour
{
    /// <summary>The width of one block: one view width at 16:9 with a view two units high.</summary>
    public const float PARALLAX_BLOCK_WIDTH = 3.555f;

    public readonly List<GameObject> _parallaxContainers = new();
    private readonly List<Parallax> _parallaxes = new();
    private Vector3 _initialPosition;
    private int _parallaxIndex;
    private float _parallaxOffset;

    public IReadOnlyList<Parallax> Parallaxes => _parallaxes;
    public float ParallaxOffset => _parallaxOffset;
    public int ParallaxIndex => _parallaxIndex;

    public void Initialize(ParallaxData? data)
    {
        foreach (var p in _parallaxes) if (!p.IsDestroyed) Destroy(p.GameObject);
        _parallaxes.Clear();
        var template = data?.ParallaxTemplate;
        if (template is not null)
            foreach (var container in _parallaxContainers)
                if (template.Instantiate(container.Transform).GetComponent<Parallax>() is { } parallax) _parallaxes.Add(parallax);
        var camera = Camera.Main;
        var p0 = Transform.Position;
        if (camera is not null) Transform.Position = p0 with { X = camera.Transform.Position.X };
        _initialPosition = Transform.Position;
        _parallaxOffset = _parallaxContainers.Count * PARALLAX_BLOCK_WIDTH;
        _parallaxIndex = 0;
    }

    public void ResetParallax()
    {
        Transform.Position = _initialPosition;
        foreach (var p in _parallaxes)
        {
            p.SetToInitialPosition();
            p.ResetLayers();
        }
        _parallaxIndex = 0;
    }

    public void UpdateParallaxMovement(float scaledSpeed, bool movingLeft)
    {
        foreach (var p in _parallaxes) p.MoveLayersTexture(scaledSpeed, movingLeft);
        TryOffsetParallax();
    }

    private void TryOffsetParallax()
    {
        if (_parallaxes.Count == 0) return;
        if (_parallaxIndex >= _parallaxes.Count) _parallaxIndex = 0;
        var block = _parallaxes[_parallaxIndex];
        if (!block.WillParallaxMove(_parallaxOffset)) return;
        block.Offset(_parallaxOffset);
        _parallaxIndex = (_parallaxIndex + 1) % _parallaxes.Count;
    }
}
