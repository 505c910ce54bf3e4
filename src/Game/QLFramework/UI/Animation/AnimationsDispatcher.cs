/*
 * Links widget events to named UI animations. Each entry pairs a trigger widget and a set of event
 * flags with an animation name and its targets; the dispatcher holds the entries and ties their
 * subscriptions to its own lifetime. Entries stay dormant until the dispatcher wakes, then
 * subscribe to the flagged events. When one fires, the entry passes its stored name hash to its
 * targets, which look the animation up themselves. Destroying the dispatcher unsubscribes its
 * entries.
 */
using MathRace.Engine;
using MathRace.Engine.Util;

namespace MathRace.QLFramework.UI;

/// <summary>Widget events an entry of <see cref="AnimationsDispatcher"/> reacts to (several may be combined).</summary>
[Flags]
public enum AnimationDispatchEvent
{
    None = 0,
    /// <summary>
    /// Values are distinct single bits so they can be combined: Selected | Pressed is 32 + 64 = 96,
    /// and testing 96 against Pressed gives 96 &amp; 64 = 64, a match.
    /// </summary>
    Deselected = 1,
    PointerDown = 2,
    PointerEntered = 4,
    PointerExited = 8,
    PointerUp = 16,
    Selected = 32,
    Pressed = 64,
    InitializedPotentialDrag = 128,
    Dragged = 256,
    ToggleOn = 512,
    ToggleOff = 1024,
}

/// <summary>
/// One dispatcher entry: when <see cref="Trigger"/> raises one of <see cref="EventFlags"/>' events, the named
/// animation plays on every target, in order. Events of interfaces the trigger lacks are skipped. Changing the
/// trigger or the flags moves the subscriptions.
/// </summary>
public sealed class AnimationDispatchInfos
{
    private string _animationName = "";
    private int _animationHash;
    private ISelectableEventHandler? _trigger;
    private AnimationDispatchEvent _eventFlags;
    private bool _isInitialized;
    /// <summary>
    /// True while the handlers are attached to the current trigger; it keeps a second Register from
    /// attaching them twice, which would play the animation twice per event.
    /// </summary>
    private bool _registered;
    public AnimatedComponent[] _targets = Array.Empty<AnimatedComponent>();

    /// <summary>
    /// The delegates are created once and kept, because unsubscribing must pass the same instance
    /// that was subscribed; a fresh lambda would not match.
    /// </summary>
    private readonly Action<ISelectableEventHandler> _onSelectable;
    private readonly Action<IClickableEventHandler> _onClickable;
    private readonly Action<IToggleEventHandler> _onToggle;
    private readonly Action<IDraggableEventHandler> _onDraggable;

    public AnimationDispatchInfos()
    {
        _onSelectable = TriggerTargetAnimation;
        _onClickable = w => TriggerTargetAnimation(w);
        _onToggle = w => TriggerTargetAnimation(w);
        _onDraggable = w => TriggerTargetAnimation(w);
    }

    public AnimationDispatchInfos(string animationName, ISelectableEventHandler trigger, AnimationDispatchEvent flags, params AnimatedComponent[] targets) : this()
    {
        // Goes through the property so the hash is computed too. Nothing is subscribed here; that
        // waits for Initialize.
        AnimationName = animationName;
        _trigger = trigger;
        _eventFlags = flags;
        // The array is stored without copying, so a caller that passes its own array and later
        // changes an element changes the targets here.
        _targets = targets;
    }

    public string AnimationName
    {
        get => _animationName;
        set { _animationName = value ?? ""; ForceUpdateHash(); }
    }

    public int AnimationHash => _animationHash;

    public ISelectableEventHandler? Trigger
    {
        get => _trigger;
        // The order matters: Unregister must still see the old widget to detach from it. Assigning
        // null leaves the entry detached until another trigger is set.
        set { Unregister(); _trigger = value; Register(); }
    }

    public AnimationDispatchEvent EventFlags
    {
        get => _eventFlags;
        set { Unregister(); _eventFlags = value; Register(); }
    }

    public IReadOnlyList<AnimatedComponent> Targets => _targets;

    public void ForceUpdateHash() => _animationHash = _animationName.Length == 0 ? 0 : NameHash.Of(_animationName);

    /// <summary>Hashes the name when needed and subscribes (once; later calls do nothing).</summary>
    public void Initialize()
    {
        if (_isInitialized) return;
        _isInitialized = true;
        if (_animationHash == 0) ForceUpdateHash();
        Register();
    }

    public void OnDestroy() => Unregister();

    /// <summary>Plays the entry's animation on every target (the widget is not consulted).</summary>
    public void TriggerTargetAnimation(ISelectableEventHandler widget)
    {
        // The hash is read when the event fires, so a renamed entry plays its new animation
        // without subscribing again.
        foreach (var target in _targets)
            if (Alive.Is(target)) target.PlayAnimation(_animationHash);
    }

    private bool Has(AnimationDispatchEvent flag) => (_eventFlags & flag) == flag;

    private void Register()
    {
        // Does nothing before Initialize, so the trigger and flags can be set freely on an entry
        // that is not yet in use.
        if (!_isInitialized || _registered || _trigger is not { } t) return;
        _registered = true;
        if (Has(AnimationDispatchEvent.Deselected)) t.Deselected += _onSelectable;
        if (Has(AnimationDispatchEvent.PointerDown)) t.PointerDown += _onSelectable;
        if (Has(AnimationDispatchEvent.PointerEntered)) t.PointerEntered += _onSelectable;
        if (Has(AnimationDispatchEvent.PointerExited)) t.PointerExited += _onSelectable;
        if (Has(AnimationDispatchEvent.PointerUp)) t.PointerUp += _onSelectable;
        if (Has(AnimationDispatchEvent.Selected)) t.Selected += _onSelectable;
        if (t is IClickableEventHandler c && Has(AnimationDispatchEvent.Pressed)) c.Pressed += _onClickable;
        if (t is IDraggableEventHandler d)
        {
            if (Has(AnimationDispatchEvent.InitializedPotentialDrag)) d.InitializedPotentialDrag += _onDraggable;
            if (Has(AnimationDispatchEvent.Dragged)) d.Dragged += _onDraggable;
        }
        if (t is IToggleEventHandler g)
        {
            if (Has(AnimationDispatchEvent.ToggleOn)) g.ToggleOn += _onToggle;
            if (Has(AnimationDispatchEvent.ToggleOff)) g.ToggleOff += _onToggle;
        }
    }

    private void Unregister()
    {
        // Detaches from all the events without checking the flags, since removing a handler that
        // was never added has no effect.
        if (!_registered || _trigger is not { } t) return;
        _registered = false;
        t.Deselected -= _onSelectable;
        t.PointerDown -= _onSelectable;
        t.PointerEntered -= _onSelectable;
        t.PointerExited -= _onSelectable;
        t.PointerUp -= _onSelectable;
        t.Selected -= _onSelectable;
        if (t is IClickableEventHandler c) c.Pressed -= _onClickable;
        if (t is IDraggableEventHandler d)
        {
            d.InitializedPotentialDrag -= _onDraggable;
            d.Dragged -= _onDraggable;
        }
        if (t is IToggleEventHandler g)
        {
            g.ToggleOn -= _onToggle;
            g.ToggleOff -= _onToggle;
        }
    }
}

/// <summary>Plays animations by name when chosen widget events happen (entries of <see cref="AnimationDispatchInfos"/>).</summary>
public sealed class AnimationsDispatcher : Behaviour
{
    private readonly List<AnimationDispatchInfos> _selectableEventHandlers = new();
    private bool _awake;

    public IReadOnlyList<AnimationDispatchInfos> Entries => _selectableEventHandlers;

    /// <summary>Adds an entry; it subscribes at once when the dispatcher is already awake.</summary>
    public AnimationsDispatcher Add(AnimationDispatchInfos entry)
    {
        _selectableEventHandlers.Add(entry);
        if (_awake) entry.Initialize();
        return this;
    }

    protected override void Awake()
    {
        base.Awake();
        // Entries added before this point are initialised by the loop below, later ones by Add.
        _awake = true;
        foreach (var e in _selectableEventHandlers) e.Initialize();
    }

    /// <summary>Refreshes every entry's hash from its name.</summary>
    public void OnValidate()
    {
        foreach (var e in _selectableEventHandlers) e.ForceUpdateHash();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Without this, a trigger that outlives the dispatcher would keep its entries referenced
        // and go on calling them.
        foreach (var e in _selectableEventHandlers) e.OnDestroy();
    }
}
