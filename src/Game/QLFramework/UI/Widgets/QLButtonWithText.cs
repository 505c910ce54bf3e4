using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>A <see cref="QLButton"/> whose label follows the opacity given with its interactability.</summary>
public class QLButtonWithText : QLButton
{
    private Text? _text;

    /// <summary>The button's label.</summary>
    public Text? Text { get => _text; set => _text = value; }

    public override void SetInteractabilityAndTargetGraphicAlpha(bool isInteractable, float alpha)
    {
        base.SetInteractabilityAndTargetGraphicAlpha(isInteractable, alpha);
        if (_text is { IsDestroyed: false } label) label.Color = label.Color.WithAlpha(alpha);
    }
}
