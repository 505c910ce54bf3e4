using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>
/// Builds the toolkit's widgets with their usual parts (see <see cref="UiBuild"/>), in code, for the screens.
/// Pressable targets are never smaller than <see cref="MinTargetSize"/> pixels on either side, so a child's
/// finger or an unsteady mouse hand hits them at 1280×720, and each has a <see cref="FocusFrame"/> that shows
/// the keyboard selection.
/// </summary>
public static class QLWidgets
{
    /// <summary>Smallest side of a button, toggle row or slider, in canvas pixels.</summary>
    public const float MinTargetSize = 64f;

    public static Vector2 AtLeastTarget(Vector2 size) => Vector2.Max(size, new Vector2(MinTargetSize));

    /// <summary>A coloured button with a centred label (its "Text" child, also the button's <see cref="QLButtonWithText.Text"/>).</summary>
    public static QLButtonWithText Button(string name, Transform parent, string label, Vector2 size, Color? color = null, float fontSize = 28)
    {
        var button = UiBuild.Button<QLButtonWithText>(name, parent, label, AtLeastTarget(size), color, fontSize);
        button.Text = button.Transform.Find("Text")?.GameObject.GetComponent<Text>();
        FocusFrame.Add(button);
        return button;
    }

    /// <summary>A toggle row: "Background" box, "Checkmark" inside it, "Label" on its right.</summary>
    public static QLToggle Toggle(string name, Transform parent, string label, Vector2 size, bool isOn = false, float fontSize = 26)
    {
        var toggle = UiBuild.Toggle<QLToggle>(name, parent, label, AtLeastTarget(size), isOn, fontSize);
        FocusFrame.Add(toggle);
        return toggle;
    }

    /// <summary>A horizontal slider: "Background" track, "Fill Area/Fill", "Handle Slide Area/Handle".</summary>
    public static QLSlider Slider(string name, Transform parent, Vector2 size, float value = 0.5f)
    {
        var slider = UiBuild.Slider<QLSlider>(name, parent, AtLeastTarget(size), value);
        FocusFrame.Add(slider);
        return slider;
    }
}
