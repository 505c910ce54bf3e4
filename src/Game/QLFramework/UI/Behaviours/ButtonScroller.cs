/*
 * Moves a scroll rect's vertical position frame by frame from a routine driven by the pointer
 * events of two buttons. Awake subscribes to the buttons and the scroll rect, so they must be
 * assigned before the object wakes, which Create ensures. A press stores the button and the
 * minimum time and starts Scrolling, which calls Apply until the press is cleared and that time is
 * used up, then plays the deceleration curve. Position changes come back through the value
 * listener to UpdateButtons, which may hide the held button and so end the hold.
 */
using System.Collections;
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.UI;
using MathRace.Engine.Util;

namespace MathRace.QLFramework.UI;

public enum ScrollCalculateMethod { ScrollByPixel, ScrollByNormalisedValue }

/// <summary>
/// Two buttons that scroll a scroll rect while held: the speed follows an acceleration curve over the time held, a
/// short press scrolls for at least a minimum time, and a deceleration curve ends the scroll. With
/// <see cref="HideButtonOnScrollEnd"/>, a button hides when there is nothing more to scroll its way.
/// </summary>
public class ButtonScroller : Behaviour
{
    /// <summary>
    /// Seconds the scroll must still run whatever the button does; set on a press and counted down
    /// only in the hold loop of Scrolling.
    /// </summary>
    private float minTimeTimer;
    private Routine? _scrolling;
    private QLButton? _currentPressedButton;
    /// <summary>
    /// What Awake subscribed to, kept so that OnDestroy unsubscribes from the same objects even
    /// when the properties have been reassigned since.
    /// </summary>
    private ScrollRect? _subscribedScroll;
    private QLButton? _subscribedUp, _subscribedDown;

    public QLButton? ScrollUpButton { get; set; }
    public QLButton? ScrollDownButton { get; set; }
    public bool HideButtonOnScrollEnd { get; set; }
    public ScrollCalculateMethod ScrollAmountMethod { get; set; } = ScrollCalculateMethod.ScrollByPixel;
    public ScrollRect? ScrollRect { get; set; }

    /// <summary>Speed in pixels or normalised units per second; the curves' values multiply it (1 = 100 %).</summary>
    public float ScrollAmountPerSecond { get; set; } = 600f;
    public Curve AccelerationCurve { get; set; } = new();
    public float MinTimeOfClick { get; set; } = 0.2f;
    public Curve DecelerationCurve { get; set; } = new();

    public bool IsScrolling => _scrolling is { IsRunning: true };

    /// <summary>A scroller on a new object under <paramref name="parent"/> for <paramref name="scrollRect"/> and its two
    /// buttons; <paramref name="configure"/> sets the rest before it wakes.</summary>
    public static ButtonScroller Create(Transform parent, ScrollRect scrollRect, QLButton up, QLButton down, Action<ButtonScroller>? configure = null)
    {
        var holder = UiBuild.Rect("ButtonScroller", parent, Vector2.Zero);
        // Inactive while it is set up, so that Awake runs only at the SetActive(true) below and
        // finds the scroll rect and buttons to subscribe to.
        holder.GameObject.SetActive(false);
        var scroller = holder.GameObject.AddComponent<ButtonScroller>();
        scroller.ScrollRect = scrollRect;
        scroller.ScrollUpButton = up;
        scroller.ScrollDownButton = down;
        configure?.Invoke(scroller);
        holder.GameObject.SetActive(true);
        return scroller;
    }

    protected override void Awake()
    {
        _subscribedScroll = ScrollRect;
        _subscribedScroll?.OnValueChanged.AddListener(OnScrollValueChanged);
        _subscribedUp = ScrollUpButton;
        _subscribedDown = ScrollDownButton;
        if (_subscribedUp is not null) { _subscribedUp.PointerDown += OnButtonDown; _subscribedUp.PointerUp += OnButtonUp; }
        if (_subscribedDown is not null) { _subscribedDown.PointerDown += OnButtonDown; _subscribedDown.PointerUp += OnButtonUp; }
        UpdateButtons();
    }

    protected override void OnDestroy()
    {
        if (Liveness.IsAlive(_subscribedScroll)) _subscribedScroll!.OnValueChanged.RemoveListener(OnScrollValueChanged);
        if (_subscribedUp is not null) { _subscribedUp.PointerDown -= OnButtonDown; _subscribedUp.PointerUp -= OnButtonUp; }
        if (_subscribedDown is not null) { _subscribedDown.PointerDown -= OnButtonDown; _subscribedDown.PointerUp -= OnButtonUp; }
    }

    private void OnScrollValueChanged(Vector2 _) => UpdateButtons();

    /// <summary>Rebuilds an empty content's layout, then shows or hides the buttons for the current position.</summary>
    public void ForceUpdateDisplay()
    {
        if (ScrollRect?.Content is { } content && content.Rect.Height == 0f) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        UpdateButtons();
    }

    private void UpdateButtons()
    {
        if (!HideButtonOnScrollEnd || ScrollRect?.Content is not { } content) return;
        bool up, down;
        if (content.Rect.Height < ScrollRect.Viewport.Rect.Height)
        {
            up = down = false;
        }
        else
        {
            var y = ScrollRect.VerticalNormalizedPosition;
            if (ScrollRect is QLInfiniteScrollRect list)
            {
                // The normalised position alone does not tell the ends of this list, so the
                // indexes count too: at y = 1 with CurrentTopIndex 5 the up button stays. The down
                // button goes only when y is 0 and CurrentBottomIndex equals the item count (0
                // without data).
                up = y < 1f || list.CurrentTopIndex != 0;
                down = y > 0f || list.CurrentBottomIndex != (list.Data?.Count ?? 0);
            }
            else
            {
                up = y < 1f;
                down = y > 0f;
            }
        }
        Show(ScrollUpButton, up);
        Show(ScrollDownButton, down);
    }

    private void Show(QLButton? button, bool shown)
    {
        if (button is null) return;
        button.GameObject.SetActive(shown);
        // Hiding the held button counts as releasing it; otherwise the hold loop would go on until
        // a pointer-up arrived for a button no longer shown.
        if (!shown && ReferenceEquals(_currentPressedButton, button)) _currentPressedButton = null;
    }

    private void OnButtonDown(ISelectableEventHandler widget)
    {
        minTimeTimer = MinTimeOfClick;
        // The first button held wins: pressing the other meanwhile renews the minimum time but
        // does not change the direction.
        _currentPressedButton ??= widget as QLButton;
        if (!IsScrolling && IsActiveAndEnabled) _scrolling = StartRoutine(Scrolling());
    }

    private void OnButtonUp(ISelectableEventHandler widget)
    {
        if (ReferenceEquals(widget, _currentPressedButton)) _currentPressedButton = null;
    }

    private IEnumerator Scrolling()
    {
        // Button and direction are fixed for the whole run, because the field may be cleared while
        // the minimum time or the deceleration still needs the direction. Up is positive, as
        // normalised position 1 is the top.
        var held = _currentPressedButton;
        var direction = ReferenceEquals(held, ScrollUpButton) ? 1f : -1f;
        var elapsed = 0f;
        // Runs while the same button is held or minimum time is left: with 0.2 s, a press released
        // after 0.05 s still scrolls for about 0.2 s. The null check stops two nulls from
        // comparing equal and looping without end.
        while (ReferenceEquals(_currentPressedButton, held) && held is not null || minTimeTimer > 0f)
        {
            var keys = AccelerationCurve.Keys;
            // The curve applies only before its last key; with keys up to 0.5 s, 0.3 s is
            // evaluated and from 0.5 s on the speed is 100 %. Without keys it is full speed at
            // once.
            var factor = keys.Count > 0 && elapsed < keys[^1].Time ? AccelerationCurve.Evaluate(elapsed) : 1f;
            Apply(factor * direction);
            elapsed += Time.DeltaTime;
            minTimeTimer -= Time.DeltaTime;
            yield return null;
        }
        var decel = DecelerationCurve.Keys;
        if (decel.Count == 0)
        {
            _scrolling = null;
            yield break;
        }
        elapsed = 0f;
        while (elapsed < decel[^1].Time)
        {
            Apply(DecelerationCurve.Evaluate(elapsed) * direction);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        // Frames rarely land exactly on the last key, so one closing step uses its value.
        Apply(decel[^1].Value * direction);
        _scrolling = null;
    }

    private void Apply(float value)
    {
        if (ScrollRect?.Content is not { } content) return;
        var dt = Time.DeltaTime;
        switch (ScrollAmountMethod)
        {
            case ScrollCalculateMethod.ScrollByPixel:
                var hidden = content.Rect.Height - ScrollRect.Viewport.Rect.Height;
                if (hidden <= 0f) return; // nothing to scroll
                // Pixels become a share of the hidden height, the distance that positions 0 to 1
                // cover: 600 per second at factor 1 for 0.02 s is 12 pixels, or 0.01 of 1200
                // hidden pixels.
                ScrollRect.VerticalNormalizedPosition += ScrollAmountPerSecond * value * dt / hidden;
                break;
            case ScrollCalculateMethod.ScrollByNormalisedValue:
                ScrollRect.VerticalNormalizedPosition += ScrollAmountPerSecond * value * dt;
                break;
            default:
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "value of _scrollAmountMethod: {0}, is not supported in {1}", ScrollAmountMethod, GameObject.Name));
                break;
        }
    }
}
