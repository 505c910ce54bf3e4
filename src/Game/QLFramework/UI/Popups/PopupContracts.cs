namespace MathRace.QLFramework.UI;

/// <summary>What the opener hands to a pop-up it creates (any object, or none).</summary>
public sealed class PopupTransitionContext
{
    private readonly object? _contextObject;

    public PopupTransitionContext(object? contextObject = null) => _contextObject = contextObject;

    public object? ContextObject => _contextObject;
}

/// <summary>The root component of a pop-up made by <see cref="FlowManager"/>.</summary>
public interface IPopupController
{
    void Init(PopupTransitionContext context);
}

/// <summary>Something the back button (Escape on the desktop) can close.</summary>
public interface IBackButtonHandler
{
    void OnBackPressed();
}
