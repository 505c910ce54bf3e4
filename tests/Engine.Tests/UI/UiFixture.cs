using System.Numerics;
using MathRace.Engine.Rendering;
using MathRace.Engine.Testing;
using MathRace.Engine.UI;

namespace MathRace.Engine.Tests.UI;

/// <summary>A headless host with scripted input, a recording renderer, an event system and a 1280×720 canvas.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Host = new HeadlessHost();
        Driver = UiDriver.Install(Host);
        Canvas = Canvas.Create();
        Root = Canvas.RectTransform;
    }

    public HeadlessHost Host { get; }
    public UiDriver Driver { get; }
    public Canvas Canvas { get; }
    public RectTransform Root { get; }

    /// <summary>An image placed by its centre (UI space, Y up) with a size, under <paramref name="parent"/> (the canvas by default).</summary>
    public Image Box(string name, Vector2 center, Vector2 size, Transform? parent = null, Color? color = null)
    {
        var go = GameObject.Create<RectTransform>(name, parent ?? Root);
        var rt = (RectTransform)go.Transform;
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.SizeDelta = size;
        rt.AnchoredPosition = center;
        var img = go.AddComponent<Image>();
        img.Color = color ?? Color.White;
        return img;
    }

    public T Add<T>(string name, Vector2 center, Vector2 size, Transform? parent = null) where T : Component, new()
    {
        var img = Box(name, center, size, parent);
        return img.GameObject.GetComponent<T>() ?? img.GameObject.AddComponent<T>();
    }

    /// <summary>Screen point (top-left origin) of a UI point (bottom-left origin).</summary>
    public static Vector2 Screen(float x, float y) => new(x, 720 - y);

    public static Vector2 PointOf(Component c) => UiDriver.PointOf(c);

    public void Dispose() => Host.Dispose();
}
