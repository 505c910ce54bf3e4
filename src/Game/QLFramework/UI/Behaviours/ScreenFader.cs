using System.Collections;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>
/// A full-screen colour fade on an image: after an optional wait it goes from the start colour to the end colour over
/// <see cref="duration"/>, holds for <see cref="fullFilterDuration"/>, then returns to the start colour at once.
/// The fader that woke last is <see cref="CurrentFader"/>.
/// </summary>
public class ScreenFader : Behaviour
{
    private float _duration = 0.01f;

    public static ScreenFader? CurrentFader { get; private set; }

    public Image? image { get; set; }

    /// <summary>Seconds of the fade (0.01 … 10000).</summary>
    public float duration { get => _duration; set => _duration = Math.Clamp(value, 0.01f, 10000f); }

    /// <summary>Seconds the end colour holds (negative: none).</summary>
    public float fullFilterDuration { get; set; } = -1f;

    public Color startColor { get; set; } = new(0, 0, 0, 255);
    public Color endColor { get; set; } = new(0, 0, 0, 255);
    public bool isFading { get; private set; }

    protected override void Awake() => CurrentFader = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(CurrentFader, this)) CurrentFader = null;
    }

    /// <summary>Starts the fade after <paramref name="durationToWait"/> seconds; nothing while one runs.</summary>
    public void StartFade(float durationToWait)
    {
        if (isFading || !GameObject.ActiveInHierarchy) return;
        StartRoutine(Fade(durationToWait));
    }

    private IEnumerator Fade(float wait)
    {
        isFading = true;
        if (wait > 0f) yield return new WaitForSeconds(wait);
        var progress = 0f;
        while (progress < 1f)
        {
            if (image is not null) image.Color = Color.Lerp(startColor, endColor, Math.Clamp(progress, 0f, 1f));
            progress += Time.DeltaTime / duration;
            yield return null;
        }
        if (fullFilterDuration > 0f) yield return new WaitForSeconds(fullFilterDuration);
        if (image is not null) image.Color = startColor;
        isFading = false;
    }
}

/// <summary>Starts <see cref="ScreenFader.CurrentFader"/> without waiting (for bindings made on screens).</summary>
public class ScreenFaderProxyComponent : Behaviour
{
    public void StartFade()
    {
        if (ScreenFader.CurrentFader is { } fader) fader.StartFade(0);
        else Log.Warning("ScreenFaderProxyComponent: there is no screen fader");
    }
}
