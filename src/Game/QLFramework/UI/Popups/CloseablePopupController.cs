using MathRace.Engine;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>
/// A pop-up that closes on its close button or on the back button while it is the top one: it raises
/// <see cref="OnPopupClose"/>, then its object is destroyed, which takes it off the back-button stack.
/// </summary>
public abstract class CloseablePopupController : Behaviour, IPopupController, IBackButtonHandler
{
    private bool _registered;
    private Button? _subscribedClose;

    /// <summary>The pop-up's close button (set before <see cref="Init"/>).</summary>
    public Button? CloseButton { get; set; }

    public event Action? OnPopupClose;

    public virtual void Init(PopupTransitionContext context)
    {
        AndroidBackButtonController.Register(this);
        _registered = true;
        _subscribedClose = CloseButton;
        _subscribedClose?.OnClick.AddListener(OnClickCloseHandler);
    }

    public virtual void OnBackPressed() => OnClickCloseHandler();

    public virtual void OnClickCloseHandler()
    {
        OnPopupClose?.Invoke();
        Destroy(GameObject);
        Unhook();
    }

    protected override void OnDestroy() => Unhook();

    private void Unhook()
    {
        if (_registered) AndroidBackButtonController.Unregister(this);
        _registered = false;
        _subscribedClose?.OnClick.RemoveListener(OnClickCloseHandler);
        _subscribedClose = null;
    }
}
