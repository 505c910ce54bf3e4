using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.Race;

/// <summary>Placement and look shared by the race screens' builders (1280 × 720 reference canvas, y up).</summary>
public static class RaceUi
{
    public static readonly Color Ink = new(0x2B, 0x21, 0x40);
    public static readonly Color Cream = new(0xFF, 0xF6, 0xE3);
    public static readonly Color Dim = new(0x2B, 0x21, 0x40, 150);
    public static readonly Color Green = new(0x4C, 0xC2, 0x6B);
    public static readonly Color Red = new(0xEF, 0x4F, 0x4F);
    public static readonly Color Blue = new(0x3D, 0x8B, 0xFD);

    public const float OperationText = 72;
    public const float CounterText = 34;
    public const float SmallText = 26;

    /// <summary>Pins <paramref name="rt"/> by the point (ax, ay) of 0..1 to the same point of its parent, offset (x, y).</summary>
    public static T Pin<T>(this T component, float ax, float ay, float x = 0, float y = 0) where T : Component
    {
        var rt = (RectTransform)component.Transform;
        var p = new Vector2(ax, ay);
        rt.SetAnchors(p, p);
        rt.Pivot = p;
        rt.AnchoredPosition = new Vector2(x, y);
        return component;
    }

    /// <summary>A picture (plain colour when the file is missing).</summary>
    public static Image Picture(string name, Transform parent, string address, Vector2 size, Vector4 border = default)
    {
        var sprite = RaceArt.Sprite(address, border);
        var image = UiBuild.Image(name, parent, size, sprite is null ? Cream : Color.White, sprite);
        if (border != default) image.Type = ImageType.Sliced;
        else image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    public static Text Label(string name, Transform parent, string value, float size, Vector2 box, Color? color = null, bool bold = true)
    {
        var text = UiBuild.Text(name, parent, value, size, box, color ?? Ink);
        if (bold) text.FontStyle = FontStyles.Bold;
        return text;
    }

    /// <summary>The race screens' canvas over the whole window, scaled from 1280 × 720.</summary>
    public static Canvas ScreenCanvas(string name, int sortingOrder = 0)
    {
        if (Text.DefaultFont == Font.Default && Fonts.Folder is not null)
        {
            Text.DefaultFont = Fonts.Regular;
            Text.DefaultBoldFont = Fonts.Bold;
        }
        if (EventSystem.Current is null) EventSystem.Create();
        var canvas = Canvas.Create(name, sortingOrder);
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        return canvas;
    }
}
