using MathRace.Engine;
using MathRace.Engine.Platform;
using EngineInput = MathRace.Engine.Input.Input;

namespace MathRace.QLFramework;

/// <summary>
/// One controller vibration: the strength of the left (low) and right (high) motors, 0–1 each, and how long it
/// lasts in seconds.
/// </summary>
[Serializable]
public sealed class ControllerVibrationInfo
{
    public float leftMotor;
    public float rightMotor;
    public float duration;

    public ControllerVibrationInfo() { }

    public ControllerVibrationInfo(float leftMotor, float rightMotor, float duration)
    {
        this.leftMotor = leftMotor;
        this.rightMotor = rightMotor;
        this.duration = duration;
    }
}

/// <summary>
/// Controller vibrations on a console. Elsewhere (the desktop, phones) nothing vibrates: <see cref="Play"/> sends
/// nothing and answers false. On a console the request goes to the engine's input layer, which sends it only to a
/// controller that can vibrate.
/// </summary>
public static class SwitchVibrations
{
    /// <summary>A short light buzz.</summary>
    public static ControllerVibrationInfo Light => new(0.2f, 0.2f, 0.1f);

    /// <summary>A firmer buzz.</summary>
    public static ControllerVibrationInfo Strong => new(0.8f, 0.6f, 0.25f);

    /// <summary>Vibrates the controller; true when the request reached a controller that can vibrate.</summary>
    public static bool Play(ControllerVibrationInfo? info, int controller = 0)
    {
        if (info is null || !PlatformInfo.IsConsole) return false;
        return EngineInput.Vibrate(controller, info.leftMotor, info.rightMotor, info.duration);
    }

    /// <summary>Stops the controller's vibration (console only).</summary>
    public static bool Stop(int controller = 0) => PlatformInfo.IsConsole && EngineInput.Vibrate(controller, 0f, 0f, 0f);
}

/// <summary>What the console input handler knows of the player's controller.</summary>
[Serializable]
public sealed class SwitchInputHandlerInfo
{
    /// <summary>Index of the player's controller.</summary>
    public int controllerIndex;

    /// <summary>Whether the player's controller may vibrate.</summary>
    public bool vibrationEnabled = true;
}

/// <summary>The console's controller set-up. On this platform <see cref="Initialize"/> does nothing.</summary>
public sealed class SwitchInputHandler
{
    public static readonly SwitchInputHandler instance = new();

    public SwitchInputHandlerInfo Info { get; } = new();

    public void Initialize() { }

    /// <summary>Vibrates the player's controller when vibration is enabled (console only, see <see cref="SwitchVibrations"/>).</summary>
    public bool Vibrate(ControllerVibrationInfo? info) => Info.vibrationEnabled && SwitchVibrations.Play(info, Info.controllerIndex);
}

/// <summary>
/// Listens for the console's system messages. Off a console there are none: the component switches itself off when
/// it wakes.
/// </summary>
public sealed class SwitchMessageHandler : Behaviour
{
    protected override void Awake()
    {
        if (!PlatformInfo.IsConsole) Enabled = false;
    }
}

/// <summary>Console helpers; none does anything on this platform.</summary>
public static class SwitchUtils
{
    public static void Touch() { }
}
