using System.Collections;
using MathRace.BrevantaSDK;
using Log = MathRace.Engine.Log;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.Race;

/// <summary>
/// The pictures that open a race, one per second of game time, then the last picture in the application language:
/// the race starts when it shows. Runs once until <see cref="Cleanup"/> (a restart or the scene's clean-up).
/// </summary>
public class CountdownWidget : Behaviour
{
    public Image? _countdownImage;
    public List<Sprite> _sprites = new();
    public Sprite? _goSpriteFR;
    public Sprite? _goSpriteEN;
    private Routine? _countdownRoutine;

    /// <summary>Set while a countdown runs or after it ended, until <see cref="Cleanup"/>.</summary>
    public bool HasStarted => _countdownRoutine is not null;

    public void Initialize()
    {
        if (_sprites.Count == 0)
        {
            Log.Error("Countdown will not start -> Populate the " + GameObject.Name +
                      " sprite list with sprites for the countdown to function properly.");
            return;
        }
        ShowImage(false);
    }

    public void StartCountdown(Action? callback)
    {
        if (_countdownRoutine is not null || _sprites.Count == 0) return;
        _countdownRoutine = StartRoutine(Countdown(callback));
    }

    public void Cleanup()
    {
        if (_countdownRoutine is not null) StopRoutine(_countdownRoutine);
        _countdownRoutine = null;
        ShowImage(false);
    }

    private IEnumerator Countdown(Action? callback)
    {
        ShowImage(true);
        SetSprite(_sprites[0]);
        foreach (var sprite in _sprites)
        {
            SetSprite(sprite);
            yield return new WaitForSeconds(1f);
        }
        SetSprite(IsFrench() ? _goSpriteFR : _goSpriteEN);
        callback?.Invoke();
        yield return new WaitForSeconds(1f);
        ShowImage(false);
    }

    private static bool IsFrench() => (Global.config?.appLanguage ?? SystemLanguage.French) == SystemLanguage.French;

    private void SetSprite(Sprite? sprite)
    {
        if (_countdownImage is null) return;
        _countdownImage.Sprite = sprite;
    }

    private void ShowImage(bool show)
    {
        if (_countdownImage is not null) _countdownImage.Enabled = show;
    }
}
