using MathRace.Engine;
using MathRace.Engine.Input;

namespace MathRace.QLFramework.UI;

/// <summary>
/// Routes the back button (the UI input's "Cancel" action: Escape on the desktop) to the most recently registered
/// handler only. With no handler the application would go to the background on a phone; on the desktop the window
/// stays as it is and the press is logged.
/// </summary>
public static class AndroidBackButtonController
{
    private static readonly List<IBackButtonHandler> _backHandlers = new();
    private static InputAction? _action;

    /// <summary>The handlers, oldest first (the last is the top).</summary>
    public static IReadOnlyList<IBackButtonHandler> Handlers => _backHandlers;

    /// <summary>What a back press with nothing to close does (by default a log line; nothing leaves the window).</summary>
    public static Action SendToBackground { get; set; } = DefaultSendToBackground;

    /// <summary>Subscribes to the UI input module's "Cancel" action (the engine's UI map when the module carries no
    /// action set of its own).</summary>
    public static void Init()
    {
        var module = EventSystemController.Instance?.GetUIInputModule();
        var action = module?.FindAction("Cancel") ?? Input.State.FindAction("UI/Cancel");
        if (action is null)
        {
            Log.Error("AndroidBackButtonController: no input action named \"Cancel\" was found; the input configuration is incomplete");
            return;
        }
        if (_action is not null) _action.Performed -= OnBack;
        _action = action;
        _action.Performed += OnBack;
    }

    public static void Register(IBackButtonHandler handler) => _backHandlers.Add(handler);

    /// <summary>Removes the oldest occurrence of <paramref name="handler"/>, wherever it is.</summary>
    public static void Unregister(IBackButtonHandler handler) => _backHandlers.Remove(handler);

    private static void OnBack(InputAction _) => BackPressed();

    /// <summary>One back press: the top handler closes, or with none the application goes to the background.</summary>
    public static void BackPressed()
    {
        if (_backHandlers.Count > 0)
        {
            _backHandlers[^1].OnBackPressed();
            return;
        }
        SendToBackground();
    }

    private static void DefaultSendToBackground() => Log.Info("Back pressed with nothing to close");

    /// <summary>Forgets the stack and the action (a new host starts from none).</summary>
    public static void Reset()
    {
        if (_action is not null) _action.Performed -= OnBack;
        _action = null;
        _backHandlers.Clear();
        SendToBackground = DefaultSendToBackground;
    }
}
