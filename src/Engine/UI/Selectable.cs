/*
 * Provides the state tracking, state visuals and directional navigation that interactive widgets
 * build on. The pointer and selection handlers record flags and then call EvaluateAndTransition,
 * which reduces the flags to one state and hands it to DoStateTransition when it differs from the
 * last one shown. OnEnable adds the widget to the UiSystem list and OnDisable removes it; OnMove
 * searches that same list, through FindSelectable, for the neighbour to select. An override of
 * these handlers or of the enable pair has to call its base version, or the flags, the list and
 * the visuals fall out of step.
 */
using System.Numerics;
using MathRace.Engine.Input;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
/// <summary>
/// None matches no case in DoStateTransition, so the state is still tracked but nothing is drawn
/// for it.
/// </summary>
public enum SelectableTransition { None, ColorTint, SpriteSwap }
/// <summary>
/// Horizontal and Vertical limit the search to that axis, and Explicit uses the SelectOn properties
/// without a search. None also keeps a press from selecting the widget and hides it from the search
/// of others.
/// </summary>
public enum NavigationMode { None, Horizontal, Vertical, Automatic, Explicit }

/// <summary>Colours of the selection states, multiplied by <see cref="ColorMultiplier"/>, faded in <see cref="FadeDuration"/> s.</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float ColorMultiplier, float FadeDuration)
{
    public static ColorBlock Default => new(
        new Color(255, 255, 255), new Color(245, 245, 245), new Color(200, 200, 200),
        new Color(245, 245, 245), new Color(200, 200, 200, 128), 1f, 0.1f);

    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>Sprites shown in the selection states (missing ones keep the image's own sprite).</summary>
public record struct SpriteState(Sprite? Highlighted, Sprite? Pressed, Sprite? Selected, Sprite? Disabled);

/// <summary>
/// Base of the interactive widgets. Tracks pointer inside/down and selection, and shows the state on its
/// target graphic: disabled &gt; pressed &gt; selected &gt; highlighted &gt; normal. The colour tint fades the
/// target graphic's tint layer in unscaled time; <see cref="DoStateTransition"/> can be overridden.
/// <see cref="IsInteractable"/> also consults the enclosing element groups; <see cref="Interactable"/> is the
/// widget's own flag.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    private bool _interactable = true;
    /// <summary>
    /// Cached answer of the enclosing groups, so IsInteractable needs no walk up the hierarchy. It
    /// is refreshed only in OnEnable and OnGroupChanged.
    /// </summary>
    private bool _groupsAllow = true;
    private Graphic? _target;
    /// <summary>
    /// Tells a target set to null, which means no visuals, from one never set, which falls back to
    /// the graphic on the same object.
    /// </summary>
    private bool _targetSet;
    /// <summary>
    /// The state last shown. −1 equals no real state, so the next evaluation counts as a change.
    /// </summary>
    private SelectionState _lastState = (SelectionState)(-1);

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; OnInteractableChanged(); }
    }

    /// <summary>The graphic the transitions act on (by default the graphic on the same object).</summary>
    public Graphic? TargetGraphic
    {
        get => _targetSet ? _target : GetComponent<Graphic>();
        set { _target = value; _targetSet = true; }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public SpriteState SpriteState { get; set; }
    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;
    public Selectable? SelectOnUp { get; set; }
    public Selectable? SelectOnDown { get; set; }
    public Selectable? SelectOnLeft { get; set; }
    public Selectable? SelectOnRight { get; set; }

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    /// <summary>Every active selectable of the current host.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => (IReadOnlyList<Selectable>?)UiSystem.Current?.SelectableList ?? Array.Empty<Selectable>();

    /// <summary>The widget's own flag and every enclosing element group allow interaction.</summary>
    public virtual bool IsInteractable() => _interactable && _groupsAllow;

    /// <summary>
    /// The order of the checks is the priority: a selected widget with the pointer over it reads
    /// Selected, and a disabled one reads Disabled even while it is held.
    /// </summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected virtual void OnInteractableChanged()
    {
        // A widget that can no longer be used must not keep the selection, so it is dropped before
        // the new state is worked out.
        if (!IsInteractable() && EventSystem.Current is { } es && es.CurrentSelected == GameObject) es.SetSelectedGameObject(null);
        EvaluateAndTransition(false);
    }

    internal void OnGroupChanged()
    {
        // Only a changed answer goes further. If the widget's own flag is off, the state stays
        // Disabled either way and EvaluateAndTransition shows nothing new.
        var allow = ElementGroup.AllowsInteraction(Transform);
        if (allow == _groupsAllow) return;
        _groupsAllow = allow;
        OnInteractableChanged();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UiSystem.Ensure().SelectableList.Add(this);
        // Groups and selection may have changed while the widget was disabled, so both are read
        // again before the first state is shown, without a fade.
        _groupsAllow = ElementGroup.AllowsInteraction(Transform);
        HasSelection = EventSystem.Current?.CurrentSelected == GameObject;
        _lastState = (SelectionState)(-1);
        EvaluateAndTransition(true);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        UiSystem.Current?.SelectableList.Remove(this);
        // Cleared because a release, exit or deselect may not arrive while disabled; a stale flag
        // would show the wrong state on the next enable.
        IsPointerInside = IsPointerDown = HasSelection = false;
        _lastState = (SelectionState)(-1);
        // Called directly because EvaluateAndTransition returns early for an inactive widget. The
        // Normal look is restored at once, unless the object is being destroyed.
        if (!IsDestroyed) DoStateTransition(SelectionState.Normal, true);
    }

    /// <summary>Recomputes the state and shows it when it changed.</summary>
    protected void EvaluateAndTransition(bool instant)
    {
        if (!IsActiveAndEnabled) return;
        var s = CurrentSelectionState;
        // An instant call passes even for an unchanged state, which lets OnEnable reapply the
        // look. Otherwise repeats stop here, so moving off a held widget, still Pressed, does not
        // restart the fade.
        if (s == _lastState && !instant) return;
        _lastState = s;
        DoStateTransition(s, instant);
    }

    /// <summary>Shows a selection state on the target graphic (colour tint or sprite swap).</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        var target = TargetGraphic;
        switch (Transition)
        {
            case SelectableTransition.ColorTint when target is not null:
                var c = Colors;
                var tint = c.For(state);
                var m = c.ColorMultiplier;
                // Each channel, alpha included, is scaled by the multiplier and capped at 1. A
                // channel of 200 gives 0.78 at multiplier 1, and at 1.5 it would be 1.18 and
                // becomes 1.
                target.CrossFadeColor(Color.FromFloats(
                    Math.Min(1f, tint.R / 255f * m), Math.Min(1f, tint.G / 255f * m), Math.Min(1f, tint.B / 255f * m), Math.Min(1f, tint.A / 255f * m)),
                    instant ? 0f : c.FadeDuration, ignoreTimeScale: true, useAlpha: true);
                break;
            case SelectableTransition.SpriteSwap when target is Image img:
                var ss = SpriteState;
                // Normal has no sprite of its own here, so null removes the override left by the
                // previous state.
                img.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => ss.Highlighted,
                    SelectionState.Pressed => ss.Pressed,
                    SelectionState.Selected => ss.Selected,
                    SelectionState.Disabled => ss.Disabled,
                    _ => null,
                };
                break;
        }
    }

    /// <summary>Makes this widget the current selection.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        // AlreadySelecting means a selection change is under way, so a call made from inside it is
        // ignored rather than nested.
        if (es is null || es.AlreadySelecting) return;
        es.SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        // Selection comes before the pressed flag, and only for a widget that takes part in
        // navigation. The flag below is set even when the widget is not interactable; the Disabled
        // check hides it until interaction is allowed again.
        if (IsInteractable() && Navigation != NavigationMode.None && EventSystem.Current is { } es)
            es.SetSelectedGameObject(GameObject, e);
        IsPointerDown = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        // Only the button is checked, not IsInteractable, so a widget disabled during a press
        // still gets its pressed flag cleared.
        if (e.Button != PointerButton.Left) return;
        IsPointerDown = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerEnter(PointerEventData e) { IsPointerInside = true; EvaluateAndTransition(false); }
    public virtual void OnPointerExit(PointerEventData e) { IsPointerInside = false; EvaluateAndTransition(false); }
    public virtual void OnSelect(BaseEventData e) { HasSelection = true; EvaluateAndTransition(false); }
    public virtual void OnDeselect(BaseEventData e) { HasSelection = false; EvaluateAndTransition(false); }

    public virtual void OnMove(AxisEventData e)
    {
        var next = e.MoveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        // The event is used only when there is an active neighbour; otherwise it stays unused for
        // the caller to see.
        if (next is not null && next.IsActiveAndEnabled) { next.Select(); e.Use(); }
    }

    /// <summary>
    /// Explicit returns the assigned neighbour even when it is null, with no fallback to the
    /// search. A mode for the other axis gives null, so the selection stays put.
    /// </summary>
    public virtual Selectable? FindSelectableOnLeft() => Navigation == NavigationMode.Explicit ? SelectOnLeft : Navigation is NavigationMode.Horizontal or NavigationMode.Automatic ? FindSelectable(new Vector2(-1, 0)) : null;
    public virtual Selectable? FindSelectableOnRight() => Navigation == NavigationMode.Explicit ? SelectOnRight : Navigation is NavigationMode.Horizontal or NavigationMode.Automatic ? FindSelectable(new Vector2(1, 0)) : null;
    public virtual Selectable? FindSelectableOnUp() => Navigation == NavigationMode.Explicit ? SelectOnUp : Navigation is NavigationMode.Vertical or NavigationMode.Automatic ? FindSelectable(new Vector2(0, 1)) : null;
    public virtual Selectable? FindSelectableOnDown() => Navigation == NavigationMode.Explicit ? SelectOnDown : Navigation is NavigationMode.Vertical or NavigationMode.Automatic ? FindSelectable(new Vector2(0, -1)) : null;

    /// <summary>The interactable selectable best placed in a direction (UI space, Y up): nearest, most in line.</summary>
    public Selectable? FindSelectable(Vector2 dir)
    {
        var here = RectTransform.WorldRect;
        // Measures from the middle of the edge facing the direction, not from the centre: a 100
        // wide widget centred at x = 0 searches right from x = 50.
        var from = here.Center + dir * new Vector2(here.Width, here.Height) / 2f;
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var s in AllSelectables)
        {
            if (s == this || !s.IsInteractable() || s.Navigation == NavigationMode.None) continue;
            var to = s.RectTransform.WorldRect.Center - from;
            var dot = Vector2.Dot(dir, to);
            // Drops candidates behind or exactly beside the edge point. A centre on the point
            // itself also gives 0, so the division below never has a zero length.
            if (dot <= 0) continue;
            // Equals the cosine of the angle divided by the distance, so both nearness and
            // alignment count. A centre 100 straight ahead scores 100 / 10000 = 0.01, while one at
            // 100 ahead and 100 aside scores 100 / 20000 = 0.005. On a tie the earlier one in the
            // list wins.
            var score = dot / to.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}
