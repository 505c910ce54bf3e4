using System.Numerics;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.UI;

/// <summary>
/// Builds the standard widgets with their usual parts (background, label, check mark, fill and handle,
/// viewport and content...), ready to be placed and styled. Every method puts the new object under
/// <paramref name="parent"/> with its anchors and pivot at the centre.
/// </summary>
public static class UiBuild
{
    public static readonly Color Panel = new(255, 255, 255);
    public static readonly Color Ink = new(34, 40, 49);
    public static readonly Color Accent = new(52, 120, 246);
    public static readonly Color Track = new(214, 220, 228);
    public static readonly Color Field = new(236, 241, 248);
    public static readonly Color Knob = new(28, 86, 200);

    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2? position = null)
    {
        var go = GameObject.Create<RectTransform>(name, parent);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    /// <summary>A rectangle stretched over its parent with insets (left, bottom, right, top).</summary>
    public static RectTransform Stretch(string name, Transform parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var go = GameObject.Create<RectTransform>(name, parent);
        var rt = (RectTransform)go.Transform;
        rt.StretchToParent();
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, -top);
        return rt;
    }

    public static Image Image(string name, Transform parent, Vector2 size, Color color, Sprite? sprite = null, Vector2? position = null)
    {
        var img = Rect(name, parent, size, position).GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    public static Text Text(string name, Transform parent, string value, float size, Vector2 box, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Rect(name, parent, box).GameObject.AddComponent<Text>();
        t.FontSize = size;
        t.Color = color ?? Ink;
        t.Alignment = alignment;
        t.RaycastTarget = false;
        t.Value = value;
        return t;
    }

    /// <summary>A coloured button with a centred label ("Text" child).</summary>
    public static Button Button(string name, Transform parent, string label, Vector2 size, Color? color = null, float fontSize = 28) =>
        Button<Button>(name, parent, label, size, color, fontSize);

    /// <summary>The same, with a button type of the caller's (a subclass of <see cref="UI.Button"/>).</summary>
    public static TButton Button<TButton>(string name, Transform parent, string label, Vector2 size, Color? color = null, float fontSize = 28)
        where TButton : Button, new()
    {
        var bg = Image(name, parent, size, color ?? Accent);
        bg.CornerRadius = MathF.Min(14f, size.Y / 2f);
        var button = bg.GameObject.AddComponent<TButton>();
        var text = Text("Text", bg.Transform, label, fontSize, size, Color.White);
        text.RectTransform.StretchToParent();
        return button;
    }

    /// <summary>A toggle: a box ("Background") with a check mark ("Checkmark") and a label on its right ("Label").</summary>
    public static Toggle Toggle(string name, Transform parent, string label, Vector2 size, bool isOn = false, float fontSize = 26) =>
        Toggle<Toggle>(name, parent, label, size, isOn, fontSize);

    /// <summary>The same, with a toggle type of the caller's.</summary>
    public static TToggle Toggle<TToggle>(string name, Transform parent, string label, Vector2 size, bool isOn = false, float fontSize = 26)
        where TToggle : Toggle, new()
    {
        var root = Rect(name, parent, size);
        root.GameObject.AddComponent<NonDrawingGraphic>(); // the whole row takes the click
        var box = size.Y;
        var bg = Image("Background", root, new Vector2(box, box), Track);
        bg.CornerRadius = box * 0.2f;
        bg.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        bg.RectTransform.AnchoredPosition = new Vector2(box / 2f, 0);
        var check = Image("Checkmark", bg.Transform, new Vector2(box * 0.6f, box * 0.6f), Accent);
        check.CornerRadius = box * 0.12f;
        check.RaycastTarget = false;
        var text = Text("Label", root, label, fontSize, new Vector2(size.X - box - 12, size.Y), Ink, TextAnchor.MiddleLeft);
        text.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        text.RectTransform.Pivot = new Vector2(0, 0.5f);
        text.RectTransform.AnchoredPosition = new Vector2(box + 12, 0);
        var toggle = root.GameObject.AddComponent<TToggle>();
        toggle.TargetGraphic = bg;
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider: "Background" track, "Fill Area/Fill", "Handle Slide Area/Handle".</summary>
    public static Slider Slider(string name, Transform parent, Vector2 size, float value = 0.5f) =>
        Slider<Slider>(name, parent, size, value);

    /// <summary>The same, with a slider type of the caller's.</summary>
    public static TSlider Slider<TSlider>(string name, Transform parent, Vector2 size, float value = 0.5f)
        where TSlider : Slider, new()
    {
        var root = Rect(name, parent, size);
        var track = Image("Background", root, Vector2.Zero, Track);
        track.RectTransform.SetAnchors(new Vector2(0, 0.35f), new Vector2(1, 0.65f));
        track.CornerRadius = size.Y * 0.15f;
        var fillArea = Stretch("Fill Area", root, size.Y / 2f, size.Y * 0.35f, size.Y / 2f, size.Y * 0.35f);
        var fill = Image("Fill", fillArea, Vector2.Zero, Accent);
        fill.RectTransform.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        fill.RectTransform.SizeDelta = new Vector2(size.Y / 2f, 0);
        fill.RaycastTarget = false;
        fill.CornerRadius = size.Y * 0.15f;
        var handleArea = Stretch("Handle Slide Area", root, size.Y / 2f, 0, size.Y / 2f, 0);
        var handle = Image("Handle", handleArea, new Vector2(size.Y * 0.8f, 0), Knob);
        handle.CornerRadius = size.Y * 0.4f;
        handle.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        var slider = root.GameObject.AddComponent<TSlider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.Value = value;
        return slider;
    }

    /// <summary>Width of the scroll bar a scroll view gets.</summary>
    public const float ScrollbarThickness = 20f;

    /// <summary>A scroll bar: a rounded "Track" background with a "Sliding Area" holding the "Handle".</summary>
    public static Scrollbar Scrollbar(string name, Transform parent, Vector2 size, ScrollbarDirection direction = ScrollbarDirection.BottomToTop)
    {
        var track = Image(name, parent, size, Track);
        var thickness = direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom ? size.X : size.Y;
        track.CornerRadius = thickness / 2f;
        var area = Stretch("Sliding Area", track.Transform, 3, 3, 3, 3);
        var handle = Image("Handle", area, Vector2.Zero, Knob);
        handle.CornerRadius = (thickness - 6f) / 2f;
        var bar = track.GameObject.AddComponent<Scrollbar>();
        bar.Direction = direction;
        bar.TargetGraphic = handle;
        bar.HandleRect = handle.RectTransform;
        return bar;
    }

    /// <summary>A vertical scroll view: the root with a background, a masked "Viewport", and a "Content" column whose height fits its children.</summary>
    public static ScrollRect ScrollView(string name, Transform parent, Vector2 size, float spacing = 8, Color? background = null, bool scrollbar = false) =>
        ScrollView<ScrollRect>(name, parent, size, spacing, background, scrollbar);

    /// <summary>
    /// A vertical scroll view whose scroll component is a <typeparamref name="T"/> (a scroll rect subclass); with
    /// <paramref name="scrollbar"/>, a "Scrollbar Vertical" along its right edge, linked to it and hidden while the
    /// content fits.
    /// </summary>
    public static T ScrollView<T>(string name, Transform parent, Vector2 size, float spacing = 8, Color? background = null, bool scrollbar = false) where T : ScrollRect, new()
    {
        var bg = Image(name, parent, size, background ?? new Color(240, 243, 247));
        bg.CornerRadius = 12f;
        var viewport = Stretch("Viewport", bg.Transform, 6, 6, scrollbar ? 10 + ScrollbarThickness : 6, 6);
        viewport.GameObject.AddComponent<RectMask>();
        viewport.GameObject.AddComponent<NonDrawingGraphic>();
        var content = GameObject.Create<RectTransform>("Content", viewport);
        var crt = (RectTransform)content.Transform;
        crt.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = Vector2.Zero;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.ChildForceExpandHeight = false;
        layout.Padding = new RectOffset(0, 0, 0, 0);
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = bg.GameObject.AddComponent<T>();
        scroll.Viewport = viewport;
        scroll.Content = crt;
        scroll.Horizontal = false;
        if (scrollbar)
        {
            var bar = Scrollbar("Scrollbar Vertical", bg.Transform, new Vector2(ScrollbarThickness, ScrollbarThickness));
            var rt = bar.RectTransform;
            rt.SetAnchors(new Vector2(1, 0), new Vector2(1, 1));
            rt.Pivot = new Vector2(1, 0.5f);
            rt.SizeDelta = new Vector2(ScrollbarThickness, -12);
            rt.AnchoredPosition = new Vector2(-5, 0);
            scroll.VerticalScrollbar = bar;
            scroll.VerticalScrollbarVisibility = ScrollbarVisibility.AutoHide;
        }
        return scroll;
    }

    /// <summary>A text field: a background with a masked "Text Area" holding "Placeholder" and "Text".</summary>
    public static InputField InputField(string name, Transform parent, Vector2 size, string placeholder = "", float fontSize = 28)
    {
        var bg = Image(name, parent, size, Field);
        bg.CornerRadius = 10f;
        var area = Stretch("Text Area", bg.Transform, 14, 6, 14, 6);
        area.GameObject.AddComponent<RectMask>();
        var ph = Text("Placeholder", area, placeholder, fontSize, Vector2.Zero, new Color(140, 148, 160), TextAnchor.MiddleLeft);
        ph.RectTransform.StretchToParent();
        ph.FontStyle = FontStyles.Italic;
        ph.WordWrap = false;
        var text = Text("Text", area, "", fontSize, Vector2.Zero, Ink, TextAnchor.MiddleLeft);
        text.RectTransform.StretchToParent();
        var field = bg.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = ph;
        field.Colors = ColorBlock.Default with { Highlighted = new Color(236, 244, 255), Selected = new Color(226, 238, 255) };
        return field;
    }

    /// <summary>A drop-down: a background with a "Label" and an arrow.</summary>
    public static Dropdown Dropdown(string name, Transform parent, Vector2 size, IEnumerable<string> options, float fontSize = 26)
    {
        var bg = Image(name, parent, size, Field);
        bg.CornerRadius = 10f;
        var label = Text("Label", bg.Transform, "", fontSize, Vector2.Zero, Ink, TextAnchor.MiddleLeft);
        label.RectTransform.StretchToParent();
        label.RectTransform.OffsetMin = new Vector2(14, 0);
        label.RectTransform.OffsetMax = new Vector2(-44, 0);
        var arrow = Image("Arrow", bg.Transform, new Vector2(fontSize * 0.45f, fontSize * 0.45f), Accent);
        arrow.RectTransform.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        arrow.RectTransform.AnchoredPosition = new Vector2(-24, 2);
        arrow.RectTransform.LocalRotation = 45f;
        arrow.RaycastTarget = false;
        var dd = bg.GameObject.AddComponent<Dropdown>();
        dd.CaptionText = label;
        dd.ItemFontSize = fontSize;
        dd.AddOptions(options);
        return dd;
    }
}
