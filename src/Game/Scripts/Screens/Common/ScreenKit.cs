using System.Numerics;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework.UI;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>The colours of the art buttons (each has normal, pressed and disabled pictures).</summary>
public enum ButtonArt { Green, Blue, Orange, Red }

/// <summary>
/// The menus' look and their game-styled widgets: every size, colour and text size the menu screens use, at 1×
/// (a 1280 × 720 landscape canvas, 540 × 960 in portrait). A new kind of widget goes here, not in a screen.
/// </summary>
public static class ScreenKit
{
    public static readonly Color Ink = RaceUi.Ink, Cream = RaceUi.Cream, Dim = RaceUi.Dim, Green = RaceUi.Green, Blue = RaceUi.Blue, Red = RaceUi.Red;
    public static readonly Color Orange = new(0xFF, 0x9A, 0x3C);
    public static readonly Color Grey = new(0x7D, 0x78, 0x91);

    public const float Touch = QLWidgets.MinTargetSize;
    public const float Margin = 24, Gap = 32;
    public const float TitleText = 48, ButtonText = 34, BodyText = 28, SmallText = 24;
    public static readonly Vector2 MainButton = new(300, 110), WideButton = new(420, 96), IconButtonSize = new(84, 84);

    public static readonly Vector4 ButtonBorder = new(36, 30, 36, 36);
    /// <summary>The nine-slice border of the slider's track and fill.</summary>
    public static readonly Vector4 SliderBorder = new(12, 12, 12, 12);
    public static readonly Vector4 PanelBorder = new(40, 40, 40, 40);

    /// <summary>A landscape screen canvas (1280 × 720 reference), over the whole window.</summary>
    public static Canvas LandscapeCanvas(string name, int sortingOrder = 0) => RaceUi.ScreenCanvas(name, sortingOrder);

    /// <summary>A portrait screen canvas (540 × 960 reference): the sign-in screens.</summary>
    public static Canvas PortraitCanvas(string name, int sortingOrder = 0)
    {
        var canvas = RaceUi.ScreenCanvas(name, sortingOrder);
        var scaler = canvas.GameObject.GetComponent<CanvasScaler>()!;
        scaler.ReferenceResolution = new Vector2(540, 960);
        scaler.MatchWidthOrHeight = 1f; // the column keeps its height in a window of any shape
        return canvas;
    }

    public static Image Background(Transform parent, string address, Color fallback)
    {
        var sprite = RaceArt.Sprite(address);
        var image = UiBuild.Stretch("Background", parent).GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = sprite is null ? fallback : Color.White;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A button drawn with the art of <paramref name="art"/> (sunk when pressed, flat grey when disabled), its label in white.</summary>
    public static QLButtonWithText Button(string name, Transform parent, string label, Vector2 size, ButtonArt art = ButtonArt.Green, float fontSize = ButtonText)
    {
        var button = QLWidgets.Button(name, parent, label, size, Color.White, fontSize);
        var colour = art.ToString().ToLowerInvariant();
        var image = button.GetComponent<Image>()!;
        var normal = RaceArt.Sprite($"ui/buttons/button_{colour}_normal.png", ButtonBorder);
        if (normal is not null)
        {
            image.Sprite = normal;
            image.Type = ImageType.Sliced;
            image.CornerRadius = 0;
            button.Transition = SelectableTransition.SpriteSwap;
            button.SpriteState = new SpriteState
            {
                Pressed = RaceArt.Sprite($"ui/buttons/button_{colour}_pressed.png", ButtonBorder),
                Disabled = RaceArt.Sprite($"ui/buttons/button_{colour}_disabled.png", ButtonBorder),
                Highlighted = normal,
                Selected = normal,
            };
        }
        else
        {
            image.Color = art switch { ButtonArt.Blue => Blue, ButtonArt.Orange => Orange, ButtonArt.Red => Red, _ => Green };
            image.CornerRadius = 24;
        }
        if (button.Text is { } text)
        {
            text.FontStyle = FontStyles.Bold;
            text.RectTransform.StretchToParent();
            text.RectTransform.OffsetMin = new Vector2(16, 10);
            text.RectTransform.OffsetMax = new Vector2(-16, -4);
        }
        return button;
    }

    /// <summary>A round button showing an icon of ui/icons (profile, settings, close...).</summary>
    public static QLButton IconButton(string name, Transform parent, string icon, Vector2? size = null)
    {
        var s = QLWidgets.AtLeastTarget(size ?? IconButtonSize);
        var image = UiBuild.Image(name, parent, s, Color.White, RaceArt.Sprite("ui/buttons/round_normal.png"));
        image.PreserveAspect = true;
        if (image.Sprite is null) { image.Color = Blue; image.CornerRadius = s.Y / 2; }
        var button = image.GameObject.AddComponent<QLButton>();
        if (image.Sprite is not null)
        {
            button.Transition = SelectableTransition.SpriteSwap;
            button.SpriteState = new SpriteState
            {
                Pressed = RaceArt.Sprite("ui/buttons/round_pressed.png"),
                Disabled = RaceArt.Sprite("ui/buttons/round_disabled.png"),
            };
        }
        var glyph = RaceUi.Picture("Icon", image.Transform, $"ui/icons/{icon}.png", s * 0.62f);
        glyph.RectTransform.AnchoredPosition = new Vector2(0, 3);
        FocusFrame.Add(button);
        return button;
    }

    /// <summary>A horizontal slider drawn with the art of ui/slider (track, fill, round handle).</summary>
    public static QLSlider Slider(string name, Transform parent, Vector2 size, float value = 1f)
    {
        var slider = QLWidgets.Slider(name, parent, size, value);
        Dress(slider.Transform.Find("Background")?.GetComponent<Image>(), "ui/slider/track.png");
        Dress(slider.FillRect?.GetComponent<Image>(), "ui/slider/fill.png");
        if (slider.HandleRect?.GetComponent<Image>() is { } handle && RaceArt.Sprite("ui/slider/handle.png") is { } knob)
        {
            handle.Sprite = knob;
            handle.Color = Color.White;
            handle.CornerRadius = 0;
            handle.PreserveAspect = true;
            slider.Transition = SelectableTransition.SpriteSwap;
            slider.SpriteState = new SpriteState { Pressed = RaceArt.Sprite("ui/slider/handle_pressed.png") };
        }
        return slider;

        static void Dress(Image? image, string address)
        {
            if (image is null || RaceArt.Sprite(address, SliderBorder) is not { } sprite) return;
            image.Sprite = sprite;
            image.Type = ImageType.Sliced;
            image.Color = Color.White;
            image.CornerRadius = 0;
        }
    }

    /// <summary>A nine-sliced panel: "panel" (cream), "panel_white", "panel_blue", "panel_dark", "card".</summary>
    public static Image Panel(string name, Transform parent, Vector2 size, string kind = "panel")
    {
        var image = RaceUi.Picture(name, parent, $"ui/panels/{kind}.png", size, kind == "card" ? new Vector4(36, 36, 36, 36) : PanelBorder);
        image.RaycastTarget = true; // a panel takes the taps that land on it
        return image;
    }

    public static Text Label(string name, Transform parent, string value, float size, Vector2 box, Color? color = null, bool bold = false) =>
        RaceUi.Label(name, parent, value, size, box, color ?? Ink, bold);

    /// <summary>Shows the content text <paramref name="id"/> (French or English) in <paramref name="text"/>; <paramref name="fallback"/> until it arrives.</summary>
    public static T Localized<T>(this T text, string id, string fallback = "") where T : Text
    {
        if (fallback.Length > 0 && string.IsNullOrEmpty(text.Value)) text.Value = fallback;
        var loaded = CMSTextManager.Instance.GetLoadedText(id);
        if (loaded is not null && !string.IsNullOrEmpty(loaded.LocalizedText)) text.Value = loaded.LocalizedText;
        else CMSTextManager.Instance.SetTextOnDataReceived(text, id);
        return text;
    }

    /// <summary>Shows the sign-in content text of <paramref name="slug"/>, <paramref name="fallback"/> offline or when missing.</summary>
    public static TextLoader SignInText(this Text text, string slug, string fallback)
    {
        text.Value = fallback;
        var loader = text.GameObject.AddComponent<TextLoader>();
        loader._uniqueIdentifier = slug;
        loader.defaultString = fallback;
        loader.useDefaultString = true;
        return loader;
    }

    /// <summary>True when the application language is English.</summary>
    public static bool English => Global.config?.appLanguage == SystemLanguage.English;

    /// <summary>The French or the English text, by the application language.</summary>
    public static string Say(string french, string english) => English ? english : french;

    /// <summary>A full-screen dimming layer that catches taps behind a pop-up.</summary>
    public static QLButton ClickCatcher(Transform parent, string name = "Click Catcher")
    {
        var image = UiBuild.Stretch(name, parent).GameObject.AddComponent<Image>();
        image.Color = Dim;
        var button = image.GameObject.AddComponent<QLButton>();
        button.Transition = SelectableTransition.None;
        button.Navigation = NavigationMode.None;
        return button;
    }

    /// <summary>A centred pop-up card under a click catcher, faded in and out with <see cref="KitFade"/>.</summary>
    public static (GameObject Root, Image Card, KitFade Fade) Popup(string name, Transform parent, Vector2 size, string kind = "panel")
    {
        var root = UiBuild.Stretch(name, parent).GameObject;
        ClickCatcher(root.Transform);
        var card = Panel("Card", root.Transform, size, kind).Pin(0.5f, 0.5f);
        var fade = root.AddComponent<KitFade>();
        return (root, card, fade);
    }
}
