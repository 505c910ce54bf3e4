/*
 * Supplies the read and write halves of the base class's step queue for an element group: captured
 * values become a step's start, and blended ones are written back.
 */
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>Animates the element group on its object (added when missing): opacity, and interactivity when a step asks.</summary>
public class AnimatedCanvasGroup : AnimatedComponent<CanvasGroupAnimationValues>
{
    private ElementGroup? _canvasGroup;

    public ElementGroup? CanvasGroup => _canvasGroup;

    public override void Initialize() =>
        _canvasGroup = GameObject.GetComponent<ElementGroup>() ?? GameObject.AddComponent<ElementGroup>();

    protected override void ReadCurrentValues(CanvasGroupAnimationValues values)
    {
        var g = _canvasGroup;
        values.TargetAlpha = g?.Alpha ?? 1f;
        // Set so that going back to captured initial values also restores interactivity.
        values.UpdateInteraction = true;
        // One flag stands for both, so a group with only one of them on reads as false.
        values.IsInteractable = g is null || (g.BlocksPointer && g.Interactable);
    }

    public override void SetValues(CanvasGroupAnimationValues from, CanvasGroupAnimationValues to, float t)
    {
        if (_canvasGroup is not { IsDestroyed: false } g) return;
        g.Alpha = from.TargetAlpha + (to.TargetAlpha - from.TargetAlpha) * t;
        if (!to.UpdateInteraction) return;
        // Not blended: applies from the step's first progression after its delay, whatever t is.
        g.Interactable = to.IsInteractable;
        g.BlocksPointer = to.IsInteractable;
    }
}
