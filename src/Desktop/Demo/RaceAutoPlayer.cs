using MathRace.Engine;
using MathRace.Race;
using MathRace.Screens;

namespace MathRace.Desktop.Demo;

/// <summary>
/// Plays a race started by <see cref="RaceDemo"/> on its own when MATHRACE_RACE_AUTOPLAY is set (screenshots, frame
/// logs): closes the tutorial, then presses the keypad's keys as a player would, a digit every quarter second, one
/// wrong answer in four.
/// </summary>
public sealed class RaceAutoPlayer : Behaviour
{
    public const string Variable = "MATHRACE_RACE_AUTOPLAY";
    private const float KeySeconds = 0.25f;
    private string _keys = string.Empty;
    private float _wait = 1f;
    private int _answers;
    private ButtonController? _pressed;

    public static bool IsRequested => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable));

    public static void Create(EngineHost host)
    {
        var go = new GameObject("RaceAutoPlayer");
        go.AddComponent<RaceAutoPlayer>();
        host.Scenes.DontDestroyOnLoad(go);
    }

    protected override void Update()
    {
        _wait -= Time.UnscaledDeltaTime;
        if (_wait > 0f) return;
        _wait = KeySeconds;
        var scene = GameObject.FindObjectsOfType<ActivitySceneController>(false).FirstOrDefault();
        if (scene?._gameMode?.GameHud is not { } hud) return;
        if (scene._tutorialScreen is { GameObject.ActiveSelf: true } tutorial)
        {
            tutorial._closeButton?.OnClick.Invoke();
            return;
        }
        var keypad = hud._numberSelectorController;
        if (_pressed is not null)
        {
            _pressed.SimulateRelease(true);
            _pressed = null;
            return;
        }
        if (keypad is null || !hud.IsInteractable || hud.CurrentOperation is not { } op) return;
        if (_keys.Length == 0 && hud.Answer.Length == 0)
        {
            var right = ++_answers % 4 != 0;
            _keys = (op.GetRightAnswer() + (right ? 0 : 1)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "=";
        }
        if (_keys.Length == 0) return;
        var key = _keys[0] == '=' ? keypad._buttonControllerConfirm : keypad.DigitKey(_keys[0] - '0');
        _keys = _keys[1..];
        key?.SimulatePress(false);
        _pressed = key;
    }
}
