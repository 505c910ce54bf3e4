using MathRace.Engine.Input;

namespace MathRace.Engine.UI;

/// <summary>
/// A push button: <see cref="OnClick"/> fires on a left click (press and release over it) or on submit, only
/// while active and interactable (element groups included).
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; } = new();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData e)
    {
        Press();
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, false);
        StartRoutine(FinishSubmit());
    }

    private System.Collections.IEnumerator FinishSubmit()
    {
        var end = Time.UnscaledTime + Colors.FadeDuration;
        while (Time.UnscaledTime < end) yield return null;
        DoStateTransition(CurrentSelectionState, false);
    }
}
